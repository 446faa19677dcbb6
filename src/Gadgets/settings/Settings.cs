using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.AgentSettings;

/// <summary>
/// The settings screen: the agent name, the sound switch, the read-aloud switch, the disguise switch (no function yet), the sign-out
/// prompt and the buttons to the agent-name change and the keycode change.
/// </summary>
public sealed partial class Settings : Behaviour
{
    // Set by the layout.
    public OverlayContextController overlayContext = null!;
    public ButtonToggle buttonToggleAudio = null!;
    public ButtonToggle buttonToggleDisguise = null!;
    /// <summary>The "Read aloud" switch; absent on a machine that cannot speak.</summary>
    public ButtonToggle? buttonToggleReadAloud;
    public Text? textAgentName;

    internal FrameworkManager? framework;
    internal DataManager? data;

    static AudioManager? Sounds => AudioManager.instance;

    protected internal override void Start()
    {
        framework = Features.Enter(Features.Settings, gameObject);
        data = DataManager.instance;
        if (data == null) return;
        buttonToggleAudio.SetState(data.config.audioOn);
        buttonToggleReadAloud?.SetState(ReadAloud.SwitchOn);
        if (textAgentName != null) textAgentName.text = "Agent name:\n<b><size=40>" + data.config.username + "</size></b>";
    }

    public void OnButtonToggleAudio()
    {
        if (data == null) return;
        data.SetAudioOn(!data.config.audioOn);
        buttonToggleAudio.SetState(data.config.audioOn);
        // Sound off silences speech too.
        if (!data.config.audioOn) Speech.Stop();
        // After the change: the click is heard when sound has just been turned on, not when turned off.
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
    }

    /// <summary>The "Read aloud" switch: whether cards and popups read themselves as they open (speaker buttons work either way).</summary>
    public void OnButtonToggleReadAloud()
    {
        ReadAloud.SwitchOn = !ReadAloud.SwitchOn;
        buttonToggleReadAloud?.SetState(ReadAloud.SwitchOn);
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
    }

    public void OnButtonToggleDisguise()
    {
        Log.Warning("Settings--OnButtonToggleDisguise: Disguise mode not implemented in DataManager yet");
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
    }

    public void OnButtonSignOutPrompt() => overlayContext.OnButtonShow();

    /// <summary>The prompt's confirm: the shell moves to the signed-out screen once the sign-out is stored.</summary>
    public void OnButtonSignOut()
    {
        framework?.SetOverlayLoading();
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        data?.UserSignOut();
    }

    public void OnButtonFeature(string _feature) => framework?.SwitchFeature(_feature, true);
}
