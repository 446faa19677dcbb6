using System.Collections;
using System.Numerics;
using Gadgets.Missions;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The signed-in agent's dashboard: the full bar, the mission progress bar, a big button for every gadget and
/// feature, two help cards, and the hub transition page, presented once per device and again from the
/// attention button.
/// </summary>
public sealed partial class Home : Behaviour
{
    /// <summary>The device preference that records that the hub page has been presented.</summary>
    public const string TavoTransitionPreference = "TAVOTransition";
    /// <summary>Seconds before the hub page presents itself on a device's first visit.</summary>
    public const float waitTavoTransition = 3f;
    /// <summary>Seconds before the attention button is looked for, once the bars are in place.</summary>
    public const float waitAttentionButton = 1f;
    public const string attentionButtonName = "ButtonAttention";

    // Set by the layout (Home.Layout.cs).
    public OverlayContextController overlayContext = null!;
    public OverlayContextController overlayContextDashboard = null!;
    public OverlayContextController overlayContextTavoTransition = null!;
    public Slider sliderProgress = null!;
    /// <summary>The count beside the bar: "4 of 15".</summary>
    public Text textProgressCount = null!;
    public SceneObject goSecondPanel = null!;
    public SceneObject goThirdPanel = null!;

    internal FrameworkManager? framework;
    internal StickerManager? sticker;
    /// <summary>The attention button, found by name; it may belong to the shell and outlive this screen.</summary>
    internal Button? attention;

    protected internal override void Start()
    {
        framework = Features.Enter(Features.Home, gameObject);
        sticker = StickerManager.instance;
        ShowProgress();
        if (framework?.IsFeatureFirstUse(Features.Home) ?? false) overlayContext.OnFeatureFirstUse(true);
        if (Preferences.GetInt(TavoTransitionPreference) == 0)
        {
            Preferences.SetInt(TavoTransitionPreference, 1);
            StartRoutine("OnTavoTransition", OnTavoTransition());
        }
        StartRoutine("GetAttentionButton", GetAttentionButton());
    }

    /// <summary>The bar follows missions completed while Home shows.</summary>
    protected internal override void Update() => ShowProgress();

    void ShowProgress()
    {
        if (sticker == null) return;
        sliderProgress.value = sticker.GetProgessPercentage();
        string count = MissionUi.ProgressCount(sticker.GetNoofCompleted(false), sticker.GetNoofStickers());
        // Set only on a change: a new text is laid out again when drawn.
        if (textProgressCount.text != count) textProgressCount.text = count;
    }

    protected internal override void OnDestroy()
    {
        // The button may live on in the shell's bar: the page it opens goes with this screen.
        if (attention != null) attention.onClick -= TavoTransition;
        attention = null;
    }

    IEnumerator OnTavoTransition()
    {
        yield return Wait.Seconds(waitTavoTransition);
        TavoTransition();
    }

    IEnumerator GetAttentionButton()
    {
        yield return Wait.Seconds(waitAttentionButton);
        attention = Scene.FindActive(attentionButtonName)?.GetComponent<Button>();
        if (attention == null)
        {
            Log.Warning("Home--GetAttentionButton: no shown '" + attentionButtonName + "'");
            yield break;
        }
        // Never twice, whatever found it before.
        attention.onClick -= TavoTransition;
        attention.onClick += TavoTransition;
    }

    public void TavoTransition()
    {
        // Closing the page may have shrunk a panel to nothing.
        goSecondPanel.LocalScale = Vector3.One;
        goThirdPanel.LocalScale = Vector3.One;
        overlayContextTavoTransition.OnFeatureFirstUse(true);
    }

    /// <summary>A feature button: back in that feature returns here.</summary>
    public void OnButtonFeature(string _feature) => framework?.SwitchFeature(_feature, true);

    public void OnButtonUnavailable() => AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_UNAVAILABLE);
}
