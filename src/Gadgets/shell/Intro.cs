using System.Collections;
using System.Globalization;
using System.Numerics;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The first screen. For each subject, markers pop up one by one over the map at random moments while the
/// caption spells out the subject beside a counter; after the last subject it releases the shell's held
/// switch, which goes to the feature recorded meanwhile.
/// </summary>
public sealed partial class Intro : Behaviour
{
    // Set by the layout.
    public IntroSequenceProperties[] sequenceElements = [];
    public float markerDelayMin = 0.12f, markerDelayMax = 0.22f;
    public float markerScaleMin = 1.6f, markerScaleMax = 2.2f;
    public float lerpMarker = 0.85f;
    public float waitBeforeFirstSequence = 0.5f;
    public float waitEndSequence = 0.6f;
    public Text textSubject = null!;
    public SceneObject[] gosMarker = [];

    internal FrameworkManager? framework;
    internal Image?[] imagesMarker = [];
    internal int sequenceIndex;
    internal bool activeSequence;
    internal int[] markerIndexes = [];
    internal int markerIndex;
    internal float timeC;

    static AudioManager? Sounds => AudioManager.instance;

    protected internal override void Start()
    {
        framework = Features.Enter(Features.Intro, gameObject);
        imagesMarker = new Image?[gosMarker.Length];
        markerIndexes = new int[gosMarker.Length];
        for (int i = 0; i < gosMarker.Length; i++)
        {
            imagesMarker[i] = gosMarker[i].GetComponent<Image>();
            markerIndexes[i] = i;
        }
        timeC = -waitBeforeFirstSequence;
        ReadyCaption();
        StartSequence(0);
    }

    /// <summary>
    /// The caption gets room for its longest text and the characters it will spell out (the subjects' letters, the
    /// colon, the counter's digits and commas), so that a host gets their glyphs ready before they are shown.
    /// </summary>
    void ReadyCaption()
    {
        const string Counter = ": ,0123456789";
        var seen = new HashSet<char>(Counter);
        var characters = new System.Text.StringBuilder(Counter);
        int longest = 0;
        foreach (var element in sequenceElements)
        {
            longest = Math.Max(longest, element.subject.Length);
            foreach (char c in element.subject)
                if (seen.Add(c)) characters.Append(c);
        }
        // The subject, ": " and a counter of up to eleven digits with their commas.
        textSubject.Reserve(longest + 2 + 14);
        textSubject.mayShow = characters.ToString();
    }

    void StartSequence(int _index)
    {
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON_ALT);
        markerIndex = 0;
        sequenceIndex = Math.Clamp(_index, 0, Math.Max(0, sequenceElements.Length - 1));
        string? sprite = sequenceElements.Length > 0 ? sequenceElements[sequenceIndex].sprite : null;
        for (int i = 0; i < gosMarker.Length; i++)
        {
            gosMarker[i].SetActive(false);
            if (imagesMarker[i] is { } image) image.sprite = sprite;
        }
        FisherYatesKnuthShuffle.IntArray(markerIndexes);
        textSubject.text = "";
        activeSequence = true;
    }

    protected internal override void Update()
    {
        if (activeSequence)
        {
            timeC += Time.DeltaTime;
            if (timeC >= markerDelayMax)
            {
                timeC -= GameRandom.Range(markerDelayMin, markerDelayMax);
                var element = sequenceElements.Length > 0 ? sequenceElements[sequenceIndex] : null;
                // A subject never shows more markers than there are marker objects.
                int quantity = Math.Min(element?.markerQty ?? 0, gosMarker.Length);
                if (element != null && markerIndex < quantity)
                {
                    int k = markerIndex;
                    ShowCaption(element, k);
                    var marker = gosMarker[markerIndexes[k]];
                    marker.LocalScale = new Vector3(GameRandom.Range(markerScaleMin, markerScaleMax));
                    marker.SetActive(true);
                    Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON_ALT);
                    markerIndex++;
                }
                else
                {
                    activeSequence = false;
                    StartRoutine("EndSequence", EndSequence());
                }
            }
        }

        foreach (var marker in gosMarker)
            if (marker.ActiveSelf) marker.LocalScale = Vector3.One + (marker.LocalScale - Vector3.One) * lerpMarker;
    }

    /// <summary>
    /// "subject so far: counter", written into the caption's own buffer: it changes several times a second, and a
    /// string for each would be garbage.
    /// </summary>
    void ShowCaption(IntroSequenceProperties element, int k)
    {
        Span<char> caption = stackalloc char[element.subject.Length + 40];
        int length = Math.Min(k, element.subject.Length);
        element.subject.AsSpan(0, length).CopyTo(caption);
        caption[length++] = ':';
        caption[length++] = ' ';
        if (!(element.statistic + k).TryFormat(caption[length..], out int written, "N0", CultureInfo.InvariantCulture)) written = 0;
        textSubject.SetText(caption[..(length + written)]);
    }

    IEnumerator EndSequence()
    {
        activeSequence = false;
        yield return Wait.Seconds(waitEndSequence);
        sequenceIndex++;
        if (sequenceIndex < sequenceElements.Length) StartSequence(sequenceIndex);
        else
        {
            Sounds?.PlaySfx(AudioManager.Sfx.SFX_COMPLETE);
            framework?.SetPostponeSwitchFeature(false);
        }
    }

    /// <summary>
    /// The skip button: ends the intro now, releasing the held switch to the target the shell has recorded
    /// (Home once a sign-in kept from an earlier run has been reported); <paramref name="_feature"/> only when
    /// nothing is recorded. Going to the skip's own feature regardless would leave a signed-in agent on a
    /// signed-out screen that the shell's watch never leaves.
    /// </summary>
    public void OnButtonDebugSkip(string _feature)
    {
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_COMPLETE);
        if (framework?.targetFeature == null) framework?.SwitchFeature(_feature, false);
        framework?.SetPostponeSwitchFeature(false);
    }
}
