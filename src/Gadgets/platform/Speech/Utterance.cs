namespace Gadgets.Platform;

/// <summary>Where a spoken text is: being made, being said, said to its end, or stopped (also when it could not be made).</summary>
public enum UtteranceState { Synthesizing, Speaking, Done, Stopped }

/// <summary>
/// One text given to <see cref="Speech.Say"/>: its state, its sound and words once made, and how far it has
/// been said. It belongs to an object of the interface; when that object goes or is hidden, the speech stops.
/// </summary>
public sealed class Utterance
{
    internal AudioPlayer? player;

    internal Utterance(string text, SceneObject? owner)
    {
        Text = text;
        Owner = owner;
    }

    /// <summary>The text as given to the synthesiser.</summary>
    public string Text { get; }
    public SceneObject? Owner { get; }
    public UtteranceState State { get; internal set; }
    public SpeechAudio? Audio { get; internal set; }

    public bool IsActive => State is UtteranceState.Synthesizing or UtteranceState.Speaking;

    /// <summary>Seconds said so far (the player's position in the mixer's output).</summary>
    public float Time => State switch
    {
        UtteranceState.Speaking => Said(),
        UtteranceState.Done => Audio?.Seconds ?? 0,
        _ => 0,
    };

    /// <summary>
    /// The position, read before the playing state: a sound device's thread that plays the last block between the
    /// two reads leaves the player stopped at 0, which is then taken as the end, not as the start again.
    /// </summary>
    float Said()
    {
        if (player is not { } p) return 0;
        float t = p.time;
        return p.isPlaying ? t : Audio?.Seconds ?? t;
    }

    /// <summary>The index of the word being said (the last one started), -1 before the first and when not speaking.</summary>
    public int CurrentWordIndex
    {
        get
        {
            if (State != UtteranceState.Speaking || Audio == null) return -1;
            float now = Time;
            var words = Audio.words;
            int found = -1;
            for (int i = 0; i < words.Count && words[i].time <= now; i++) found = i;
            return found;
        }
    }
}
