using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>
/// What the voice changer keeps across screen changes for the run of the app: the last recording and the four
/// settings. Never saved. One per run: a second record removes itself at once.
/// </summary>
public sealed class RuntimeDataVoiceChanger : Behaviour
{
    public static RuntimeDataVoiceChanger? instance;

    /// <summary>False until microphone access has once been granted on the voice changer in this run.</summary>
    public bool opened;
    /// <summary>The last recording, trimmed to its recorded length.</summary>
    public AudioClip? audioClip;
    /// <summary>Playback rate in percent: 100 plays as recorded, 200 twice as fast and an octave higher.</summary>
    public int audioPitch;
    /// <summary>Echo strength in percent; 0 or less switches the echo off.</summary>
    public int audioDecay;
    /// <summary>Echo delay in milliseconds.</summary>
    public int audioDelay;
    public bool audioReverse;

    protected internal override void Awake() => BecomeSingleton(ref instance);

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The record's object; the app's singletons build it before any screen starts.</summary>
    public static RuntimeDataVoiceChanger Build()
    {
        var root = new SceneObject("RuntimeDataVoiceChanger");
        return root.AddComponent(new RuntimeDataVoiceChanger());
    }
}
