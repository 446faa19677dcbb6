using Gadgets.Data;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// What the game reads aloud and when: help cards and popups as they open while the "Read aloud" switch is on,
/// and whenever their speaker button is pressed; overlay messages, prompts and picked symbols as they appear.
/// Nothing is said while the sound switch is off or the machine has no synthesiser. A text read in full has the
/// word being said lit where it is shown (a highlight, so the text itself stays as its owner wrote it); texts typed
/// in follow the speech themselves (the typewriter).
/// </summary>
public sealed class ReadAloud : Behaviour
{
    /// <summary>The device preference of the "Read aloud" switch: 1 (on, the default) or 0.</summary>
    public const string PreferenceKey = "ReadAloud";

    public static ReadAloud? instance;

    // The texts read in full now, and what they held when the reading began.
    Utterance? reading;
    SpokenText? spoken;
    Text[] texts = [];
    string[] originals = [];
    int litWord = -2;

    protected internal override void Awake() => BecomeSingleton(ref instance);

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The "Read aloud" switch: cards and popups speak by themselves as they open.</summary>
    public static bool SwitchOn
    {
        get => Preferences.GetInt(PreferenceKey, 1) != 0;
        set => Preferences.SetInt(PreferenceKey, value ? 1 : 0);
    }

    /// <summary>True when speech can be heard: a synthesiser, and the agent's sound switched on.</summary>
    public static bool CanSpeak => Speech.Available && DataManager.instance?.config?.audioOn == true;

    /// <summary>Says a shown text (a message, a prompt, a symbol's name) for its owner, without lighting it.</summary>
    public static Utterance? Say(string _shown, SceneObject? _owner) => Speak(SpokenText.Of(_shown), _owner);

    /// <summary>Says a prepared text, in place of what was being said; null when nothing can be said.</summary>
    public static Utterance? Speak(SpokenText _spoken, SceneObject? _owner) => CanSpeak ? Speech.Say(_spoken.Text, _owner) : null;

    /// <summary>Reads the texts, shown in full, lighting each word as it is said; stopped when the owner goes or hides.</summary>
    public Utterance? Read(SceneObject _owner, params Text[] _texts)
    {
        EndReading();
        var prepared = SpokenText.Of([.. _texts.Select(t => t.text)]);
        var utterance = Speak(prepared, _owner);
        if (utterance == null) return null;
        reading = utterance;
        spoken = prepared;
        texts = _texts;
        originals = [.. _texts.Select(t => t.text)];
        litWord = -2;
        return utterance;
    }

    /// <summary>As <see cref="Read"/>, for a card or popup that has just opened: only while the switch is on.</summary>
    public Utterance? ReadOnOpen(SceneObject _owner, params Text[] _texts) => SwitchOn ? Read(_owner, _texts) : null;

    protected internal override void Update()
    {
        if (reading == null || spoken == null) return;
        if (!reading.IsActive) { EndReading(); return; }
        for (int i = 0; i < texts.Length; i++)
            if (texts[i].text != originals[i])
            {
                // Its owner has put something else there: that is no longer what is being read.
                Speech.Stop();
                EndReading();
                return;
            }
        int word = reading.CurrentWordIndex;
        if (word == litWord) return;
        litWord = word;
        var shown = word >= 0 && reading.Audio is { } audio ? spoken.Shown(audio.words[word]) : null;
        for (int i = 0; i < texts.Length; i++)
            texts[i].highlight = shown is var (item, start, end) && item == i ? Lit(texts[i], start, end) : null;
    }

    /// <summary>The reading is over: no word stays lit.</summary>
    void EndReading()
    {
        foreach (var t in texts) t.highlight = null;
        reading = null;
        spoken = null;
        texts = [];
    }

    /// <summary>The highlight of visible characters <paramref name="_start"/> to <paramref name="_end"/> of a text, in its lit colour.</summary>
    public static TextHighlight Lit(Text _text, int _start, int _end) => new(_start, _end, LitColour(_text.color));

    /// <summary>Sunshine on light text, cyan on sunshine text, a deep pink on dark text: always apart from the text around it.</summary>
    public static Color LitColour(Color _textColour)
    {
        float light = 0.2126f * _textColour.r + 0.7152f * _textColour.g + 0.0722f * _textColour.b;
        if (light < 0.35f) return DeepPink;
        return _textColour == Palette.Sunshine ? Palette.Cyan : Palette.Sunshine;
    }

    static readonly Color DeepPink = Color.FromHex("#B3195A");
}
