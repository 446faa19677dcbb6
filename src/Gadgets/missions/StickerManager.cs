using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Missions;

/// <summary>
/// The mission manager: one per app, kept across screen loads, reached through <see cref="instance"/>.
/// Its panel and popups live on its front canvas, which the shell hides on every feature switch.
/// </summary>
public sealed class StickerManager : Behaviour
{
    public static StickerManager? instance;

    // Set by the layout.
    /// <summary>The front canvas that carries the mission panel and popups, drawn through the shell's world camera.</summary>
    public SceneObject? goCanvasFront;

    internal FrameworkManager? framework;
    internal DataManager? data;

    protected internal override void Awake() => BecomeSingleton(ref instance);

    protected internal override void Start()
    {
        framework = FrameworkManager.instance;
        data = DataManager.instance;
        if (goCanvasFront?.GetComponent<Canvas>() is { } canvas && framework != null) canvas.worldCamera = framework.worldCamera;
        HideAll();
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Hides the front canvas with the mission panel and popups at once.</summary>
    public void HideAll()
    {
        goCanvasFront?.SetActive(false);
    }
}
