using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// A review screen that shows every widget of the kit in its states: buttons enabled and greyed, toggles,
/// paired sliders, the code-mode flip, the typewriter, a help card, the hub page and the decorations.
/// </summary>
public sealed partial class WidgetGallery : Behaviour
{
    public ButtonState? buttonTarget;
    public ButtonToggle[] toggles = [];
    public bool[] toggleStates = [];
    public TypewriterEffectController? typewriter;
    public Text? textTyped;
    public string typedText = "";
    public OverlayContextController? helpCard;
    public TavoTransitionController? hubPage;

    bool targetEnabled;

    protected internal override void Start()
    {
        for (int i = 0; i < toggles.Length; i++) toggles[i].SetState(toggleStates[i]);
        Features.Enter(Features.WidgetGallery, gameObject);
    }

    public void OnButtonSwitchTarget()
    {
        targetEnabled = !targetEnabled;
        if (targetEnabled) buttonTarget?.Enable(); else buttonTarget?.Disable();
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
    }

    public void OnButtonToggle(int _index)
    {
        toggleStates[_index] = !toggleStates[_index];
        toggles[_index].SetState(toggleStates[_index]);
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
    }

    /// <summary>The owner sets the full text first, then runs the typewriter.</summary>
    public void OnButtonType()
    {
        if (textTyped != null) textTyped.text = typedText;
        typewriter?.Run();
    }

    public void OnButtonSkip() => typewriter?.Skip();

    public void OnButtonHelp() => helpCard?.OnButtonShow();

    public void OnButtonHelpFirstUse() => helpCard?.OnFeatureFirstUse(false);

    public void OnButtonHubPage()
    {
        // As the home screen does before showing the page again: panels shrunk by an earlier close regain their size.
        if (hubPage == null) return;
        foreach (var panel in new[] { hubPage.goFirstPanel, hubPage.goSecondPanel, hubPage.goThirdPanel })
            if (panel != null) panel.LocalScale = System.Numerics.Vector3.One;
        hubPage.OnFeatureFirstUse(true);
    }
}
