using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Missions;

/// <summary>
/// The Missions screen: the mission manager's collection panel with the screen's help card on first use, and an
/// all-completed card on every visit while every mission is completed.
/// </summary>
public sealed partial class StickerCollect : Behaviour
{
    // Set by the layout.
    public OverlayContextController overlayContext = null!;
    public OverlayContextController overlayCompleted = null!;

    internal FrameworkManager? framework;
    internal StickerManager? sticker;

    protected internal override void Start()
    {
        framework = Features.Enter(Features.StickerCollect, gameObject);
        sticker = StickerManager.instance;
        sticker?.ShowPanelCollect();
        if (framework?.IsFeatureFirstUse(Features.StickerCollect) ?? false) overlayContext.OnFeatureFirstUse(true);
        if (sticker != null && sticker.GetNoofCompleted(false) == sticker.GetNoofStickers()) overlayCompleted.OnFeatureFirstUse(true);
    }
}
