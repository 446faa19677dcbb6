using Gadgets.Data;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The app's short interface sounds. Each sound has one player, so playing it again restarts it; each play
/// draws its volume and pitch within that sound's range, so repeats vary a little. Silent while the agent
/// has switched audio off.
/// </summary>
public sealed partial class AudioManager : Behaviour
{
    public enum Sfx
    {
        SFX_BUTTON = 0,
        SFX_BUTTON_ALT = 1,
        SFX_FEATURE = 2,
        SFX_RANDOM = 3,
        SFX_UNAVAILABLE = 4,
        SFX_COMPLETE = 5,
        SFX_CODE_MODE = 6,
        SFX_SCANNER = 7,
        SFX_TYPING = 8,
    }

    public static AudioManager? instance;

    public AudioPlayer? audioSfxButton;
    public AudioPlayer? audioSfxButtonAlt;
    public AudioPlayer? audioSfxFeature;
    public AudioPlayer? audioSfxRandom;
    public AudioPlayer? audioSfxUnavailable;
    public AudioPlayer? audioSfxComplete;
    public AudioPlayer? audioSfxCodeMode;
    public AudioPlayer? audioSfxScanner;
    public AudioPlayer? audioSfxTyping;

    /// <summary>Volume and pitch ranges, both ends included; a pitch range of null leaves the layout's pitch.</summary>
    readonly record struct Variation(float minVolume, float maxVolume, float? minPitch, float? maxPitch);

    static readonly Variation[] variations =
    [
        new(0.15f, 0.2f, 0.6f, 0.85f),     // SFX_BUTTON
        new(0.075f, 0.1f, 0.6f, 0.85f),    // SFX_BUTTON_ALT
        new(0.15f, 0.2f, 0.85f, 1.05f),    // SFX_FEATURE
        new(0.1f, 0.2f, 0.95f, 1.05f),     // SFX_RANDOM
        new(0.4f, 0.5f, 0.95f, 1.05f),     // SFX_UNAVAILABLE
        new(0.1f, 0.15f, 0.95f, 1.05f),    // SFX_COMPLETE
        new(0.1f, 0.15f, 0.95f, 1.05f),    // SFX_CODE_MODE
        new(0.6f, 0.7f, null, null),       // SFX_SCANNER
        new(0.6f, 0.7f, null, null),       // SFX_TYPING
    ];

    protected internal override void Awake() => BecomeSingleton(ref instance);

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Plays a sound from its start with a fresh volume and pitch, unless audio is off.</summary>
    public void PlaySfx(Sfx _sound)
    {
        if (!AudioOn() || !IsKnown(_sound)) return;
        var player = Player(_sound);
        if (player == null)
        {
            Log.Warning("AudioManager--PlaySfx: no player for " + _sound);
            return;
        }
        var range = variations[(int)_sound];
        player.volume = GameRandom.Range(range.minVolume, range.maxVolume);
        if (range.minPitch is { } minPitch && range.maxPitch is { } maxPitch)
            player.pitch = GameRandom.Range(minPitch, maxPitch);
        player.Play();
    }

    /// <summary>Stops the typing or scanner loop; other sounds play to their end. Works with audio off too.</summary>
    public void StopSfx(Sfx _sound)
    {
        if (_sound is Sfx.SFX_TYPING or Sfx.SFX_SCANNER) Player(_sound)?.Stop();
    }

    /// <summary>The player of a sound, in the order of the fields.</summary>
    public AudioPlayer? Player(Sfx _sound) => _sound switch
    {
        Sfx.SFX_BUTTON => audioSfxButton,
        Sfx.SFX_BUTTON_ALT => audioSfxButtonAlt,
        Sfx.SFX_FEATURE => audioSfxFeature,
        Sfx.SFX_RANDOM => audioSfxRandom,
        Sfx.SFX_UNAVAILABLE => audioSfxUnavailable,
        Sfx.SFX_COMPLETE => audioSfxComplete,
        Sfx.SFX_CODE_MODE => audioSfxCodeMode,
        Sfx.SFX_SCANNER => audioSfxScanner,
        Sfx.SFX_TYPING => audioSfxTyping,
        _ => null,
    };

    static bool IsKnown(Sfx _sound) => _sound >= Sfx.SFX_BUTTON && _sound <= Sfx.SFX_TYPING;

    /// <summary>The agent's audio setting, read at every play (no data manager yet: nothing to play for).</summary>
    static bool AudioOn() => DataManager.instance?.config?.audioOn == true;
}
