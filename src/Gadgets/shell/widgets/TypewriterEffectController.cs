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

    /// <summary>Set by the layout: these texts are read aloud as they type, while the "Read aloud" switch is on.</summary>
    public bool readsAloud;
    /// <summary>The object whose hiding stops the reading (the card's panel); this object when unset.</summary>
    internal SceneObject? speechOwner;
    /// <summary>Texts shown already that are said before the typed ones (a popup's title), not typed themselves.</summary>
    internal Text[] textsSaidFirst = [];

    public string[]? stringsToType;
    /// <summary>Every typing tween carries this id, so a skip stops them all, those of other typewriters too.</summary>
    public string tweenId = "typing";
    public int typingItemIndex;

    // A run read aloud: the speech it follows, what is said, the word shown last, and whether all has been typed.
    Utterance? following;
    SpokenText? followingText;
    int followedWord = -2;
    bool typedOut = true;

    float Speed => overrideEnabled ? characterSpeedOverride : characterSpeed;
    float Cap => overrideEnabled ? maxDurationOverride : maxDuration;
    float StartWait => overrideEnabled ? startDelayOverride : startDelay;
    float EndWait => overrideEnabled ? endDelayOverride : endDelay;

    /// <summary>A tag is the shortest run from "&lt;" to the next "&gt;"; tags take no typing time.</summary>
    [GeneratedRegex("<.*?>")]
    private static partial Regex Markup();

    /// <summary>Seconds that typing one string takes: its visible characters at the speed, at most the cap.</summary>
    public float TypingDuration(string value) => Math.Min(Speed * Markup().Replace(value, "").Length, Cap);

    public void Run() => StartRoutine("RunWithDelay", RunWithDelay(StartWait, readsAloud && ReadAloud.SwitchOn));

    /// <summary>
    /// The speaker button: types the texts in again at once, following the speech (a run not typed out yet gives
    /// back its whole texts first). Nothing happens when nothing can be said.
    /// </summary>
    public void ReadAloudNow()
    {
        if (!ReadAloud.CanSpeak) return;
        if (!typedOut && stringsToType is { } whole)
            for (int i = 0; i < whole.Length && i < (textToTypeIn?.Length ?? 0); i++) textToTypeIn![i].text = whole[i];
        Skip();
        StartRoutine("RunWithDelay", RunWithDelay(0f, true));
    }

    public void Skip()
    {
        AudioManager.instance?.StopSfx(AudioManager.Sfx.SFX_TYPING);
        StopAllRoutines();
        Tweens.Kill(tweenId);
        if (following is { IsActive: true } && ReferenceEquals(Speech.Current, following)) Speech.Stop();
        // Stopped where it is: no word stays lit.
        if (following != null) foreach (var t in textToTypeIn ?? []) t.highlight = null;
        following = null;
    }

    public void SetTargets(Text[] _textToTypeIn, ButtonState[] _buttonsToDisable)
    {
        textToTypeIn = _textToTypeIn;
        buttonsToDisable = _buttonsToDisable;
    }

    IEnumerator RunWithDelay(float _delay, bool _speak)
    {
        if (!effectEnabled) yield break;
        InitItems();
        yield return Wait.Seconds(_delay);
        if (_speak && FollowSpeech()) yield break;
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_TYPING);
        TypeItem(textToTypeIn, stringsToType, buttonsToDisable);
    }

    void InitItems()
    {
        var texts = textToTypeIn ?? [];
        stringsToType = [.. texts.Select(t => t.text)];
        foreach (var t in texts) t.text = "";
        typingItemIndex = 0;
        typedOut = false;
        foreach (var b in buttonsToDisable ?? []) b.Disable();
    }

    /// <summary>Asks for the texts to be said; true when they will be, and the typing then follows the words.</summary>
    bool FollowSpeech()
    {
        if (stringsToType == null || textToTypeIn == null) return false;
        var spoken = SpokenText.Of([.. textsSaidFirst.Select(t => t.text), .. stringsToType]);
        var utterance = ReadAloud.Speak(spoken, speechOwner ?? gameObject);
        if (utterance == null) return false;
        following = utterance;
        followingText = spoken;
        followedWord = -2;
        // Each text shows more of itself word by word: room for the whole of it from the start.
        for (int i = 0; i < textToTypeIn.Length && i < stringsToType.Length; i++) textToTypeIn[i].TypeInto(stringsToType[i]);
        return true;
    }

    /// <summary>
    /// While following speech: everything up to the word being said shows, that word lit; the buttons come back as
    /// soon as the speech is heard, so a child can close a card without waiting for it. When the speech ends (or is
    /// stopped) the texts show whole and the run ends as after typing.
    /// </summary>
    protected internal override void Update()
    {
        if (following is not { } speech || followingText is not { } spoken || stringsToType is not { } whole || textToTypeIn is not { } texts) return;
        if (!speech.IsActive)
        {
            following = null;
            for (int i = 0; i < texts.Length && i < whole.Length; i++)
            {
                texts[i].text = whole[i];
                texts[i].highlight = null;
            }
            FinishTyping();
            return;
        }
        if (speech.State != UtteranceState.Speaking) return;
        if (followedWord == -2) foreach (var b in buttonsToDisable ?? []) b.Enable();
        int word = speech.CurrentWordIndex;
        if (word == followedWord) return;
        followedWord = word;
        var shown = word >= 0 && speech.Audio is { } audio ? spoken.Shown(audio.words[word]) : null;
        // The texts said first come before the typed ones in what is said; while they are said nothing is typed yet.
        if (shown is var (said, from, to)) shown = (said - textsSaidFirst.Length, from, to);
        int reached = shown is { item: >= 0 } ? shown.Value.item : -1;
        typingItemIndex = Math.Max(0, reached);
        for (int i = 0; i < texts.Length && i < whole.Length; i++)
        {
            bool saying = i == reached && shown is not null;
            // The part said so far, as characters of the whole text: no new string for each word.
            if (saying) texts[i].SetText(whole[i].AsSpan(0, RichText.PrefixLength(whole[i], shown!.Value.end)));
            else texts[i].text = i < reached ? whole[i] : "";
            texts[i].highlight = saying ? ReadAloud.Lit(texts[i], shown!.Value.start, shown.Value.end) : null;
        }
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
        typedOut = true;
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
