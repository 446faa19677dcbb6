using Gadgets.Kit;
using Gadgets.Missions;
using Gadgets.Platform;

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
        BuildStickerManager();
        // The code breaker's record of mode, shift and text, kept across screens.
        new SceneObject("RuntimeDataCodeBreaker").AddComponent<RuntimeDataCodeBreaker>();
    }

    /// <summary>The mission manager on its front canvas; its panel and popups join that canvas.</summary>
    public static StickerManager BuildStickerManager()
    {
        var root = new SceneObject("StickerManager");
        var (front, _) = Ui.Canvas("CanvasFront", root, CanvasMode.World, sortingOrder: 500);
        var manager = new StickerManager { goCanvasFront = front };
        front.SetActive(false);
        root.AddComponent(manager);
        return manager;
    }
}
