using Gadgets.Kit;
using Gadgets.Missions;

namespace Gadgets.Shell;

/// <summary>
/// The objects that live for the whole run: the shell, the sound manager, the mission manager and the gadgets'
/// runtime records. The intro's layout builds them; an app started on another screen builds them first. Each
/// removes itself when one exists.
/// </summary>
public static class Singletons
{
    public static void Build()
    {
        FrameworkManager.BuildLayout();
        AudioManager.BuildLayout();
        StickerManager.BuildLayout();
        RuntimeDataVoiceChanger.Build();
    }
}
