using Gadgets.Missions;

namespace Gadgets.Shell;

/// <summary>
/// The objects that live for the whole run: the shell, the sound manager and the mission manager. The intro's
/// layout builds them; an app started on another screen builds them first. Each removes itself when one exists.
/// </summary>
public static class Singletons
{
    public static void Build()
    {
        FrameworkManager.BuildLayout();
        AudioManager.BuildLayout();
        StickerManager.BuildLayout();
    }
}
