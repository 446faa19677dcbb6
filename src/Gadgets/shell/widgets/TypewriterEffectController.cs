using System.Collections;
using System.Text.RegularExpressions;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// Types a group of text elements back in, one after another, at a fixed speed per visible character, with the
/// typing sound on and a set of buttons disabled until a moment after the end. The owner sets the texts first,
/// then calls <see cref="Run"/>.
/// </summary>
public sealed partial class TypewriterEffectController : Behaviour
{
    public bool effectEnabled = true;
    public Text[]? textToTypeIn = [];
    public ButtonState[]? buttonsToDisable = [];

    // Shared timings of every typewriter in the app.
    public static float characterSpeed = 0.02f;
    public static float maxDuration = 5f;
    public static float startDelay = 0.25f;
    public static float endDelay = 0.33f;

    public bool overrideEnabled;
    public float characterSpeedOverride = 0.02f;
    public float maxDurationOverride = 5f;
    public float startDelayOverride = 0.25f;
    public float endDelayOverride = 0.33f;

    public string[]? stringsToType;
    /// <summary>Every typing tween carries this id, so a skip stops them all, those of other typewriters too.</summary>
    public string tweenId = "typing";
    public int typingItemIndex;

    float Speed => overrideEnabled ? characterSpeedOverride : characterSpeed;
    float Cap => overrideEnabled ? maxDurationOverride : maxDuration;
    float StartWait => overrideEnabled ? startDelayOverride : startDelay;
    float EndWait => overrideEnabled ? endDelayOverride : endDelay;

    /// <summary>A tag is the shortest run from "&lt;" to the next "&gt;"; tags take no typing time.</summary>
    [GeneratedRegex("<.*?>")]
    private static partial Regex Markup();

    /// <summary>Seconds that typing one string takes: its visible characters at the speed, at most the cap.</summary>
    public float TypingDuration(string value) => Math.Min(Speed * Markup().Replace(value, "").Length, Cap);

    public void Run() => StartRoutine("RunWithDelay", RunWithDelay(StartWait));

    public void Skip()
    {
        AudioManager.instance?.StopSfx(AudioManager.Sfx.SFX_TYPING);
        StopAllRoutines();
        Tweens.Kill(tweenId);
    }

    public void SetTargets(Text[] _textToTypeIn, ButtonState[] _buttonsToDisable)
    {
        textToTypeIn = _textToTypeIn;
        buttonsToDisable = _buttonsToDisable;
    }

    IEnumerator RunWithDelay(float _delay)
    {
        if (!effectEnabled) yield break;
        InitItems();
        yield return Wait.Seconds(_delay);
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_TYPING);
        TypeItem(textToTypeIn, stringsToType, buttonsToDisable);
    }

    void InitItems()
    {
        var texts = textToTypeIn ?? [];
        stringsToType = [.. texts.Select(t => t.text)];
        foreach (var t in texts) t.text = "";
        typingItemIndex = 0;
        foreach (var b in buttonsToDisable ?? []) b.Disable();
    }

    void TypeItem(Text[]? _texts, string[]? _strings, ButtonState[]? _buttons)
    {
        if (_texts == null || _strings == null || _buttons == null || _texts.Length == 0
            || typingItemIndex >= _texts.Length || typingItemIndex >= _strings.Length)
        {
            // Nothing to type: end as after the last item, so the looping sound stops and the buttons come back.
            FinishTyping();
            return;
        }
        string value = _strings[typingItemIndex];
        var tween = Tweens.TypeText(_texts[typingItemIndex], value, TypingDuration(value))
            .SetEase(Ease.Linear)
            .SetId(tweenId)
            .OnComplete(() => OnItemTyped(_texts, _strings, _buttons));
        // Nothing to type: done now, so the next item follows in the same moment.
        if (tween.Duration <= 0f) tween.Complete();
    }

    void OnItemTyped(Text[] _texts, string[] _strings, ButtonState[] _buttons)
    {
        if (typingItemIndex < _texts.Length - 1)
        {
            typingItemIndex++;
            TypeItem(_texts, _strings, _buttons);
            return;
        }
        FinishTyping();
    }

    void FinishTyping()
    {
        AudioManager.instance?.StopSfx(AudioManager.Sfx.SFX_TYPING);
        StartRoutine("EndWithDelay", EndWithDelay(EndWait));
    }

    IEnumerator EndWithDelay(float _delay)
    {
        yield return Wait.Seconds(_delay);
        foreach (var b in buttonsToDisable ?? []) b.Enable();
        typingItemIndex = 0;
    }
}
