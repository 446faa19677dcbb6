using Gadgets.Kit;
using Gadgets.Missions;
using Gadgets.Platform;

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
        // What is read aloud, and the lit words of texts read in full.
        new SceneObject("ReadAloud").AddComponent<ReadAloud>();
        RuntimeDataVoiceChanger.Build();
        // The ID creator's avatar being edited, kept across screen changes.
        new SceneObject("RuntimeDataIDCreator").AddComponent<RuntimeDataIDCreator>();
        // The code breaker's record of mode, shift and text, kept across screens.
        new SceneObject("RuntimeDataCodeBreaker").AddComponent<RuntimeDataCodeBreaker>();
    }
}
