namespace Gadgets.Kit;

/// <summary>One preset of the voice changer: its name on the button and the four settings it applies.</summary>
public sealed class VoiceChangerPresetProperties
{
    public string id = "";
    public int audioPitch = 100;
    public int audioDecay;
    public int audioDelay = 100;
    public bool audioReverse;
}
