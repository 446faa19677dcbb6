using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>
/// The avatar being edited in the ID creator, kept across screen changes for the run of the app and never saved:
/// only "use" writes an avatar to the agent's progress. One per app; a second one removes itself.
/// </summary>
public sealed class RuntimeDataIDCreator : Behaviour
{
    public static RuntimeDataIDCreator? instance;

    /// <summary>False until the ID creator has been opened once in this run.</summary>
    public bool opened;
    public int[] avatarStates = new int[AvatarController.NOOF_ATTR];

    protected internal override void Awake() => BecomeSingleton(ref instance);

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
