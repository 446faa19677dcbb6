using System.Collections;
using System.Numerics;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The help card of a screen: a tinted backdrop that fades in and a panel that grows in from nothing, shown on
/// a feature's first use or from a help button, and closed by its close button. While an animation runs, show
/// and hide requests are ignored; a close pressed while the panel grows is carried out when it has grown.
/// </summary>
public class OverlayContextController : Behaviour, IUsesEscape
{
    public const float showDelayShortOnFirstUse = 0.25f;
    public const float showDelayLongOnFirstUse = 1.5f;
    public const float showFadeTime = 0.5f;
    public const float showScaleTime = 0.75f;
    public const Ease showScaleEase = Ease.OutQuint;
    public const float hideFadeTime = 0.5f;
    public const float hideScaleTime = 0.25f;
    public const Ease hideScaleEase = Ease.Linear;

    public Image? imageTint;
    public SceneObject? goPanelContext;
    public TypewriterEffectController? typewriterEffect;
    public bool locked;
    public bool close;
    public Color colorTint;
    public Vector3 scalePanel = Vector3.One;

    protected internal override void Start()
    {
        typewriterEffect = GetComponent<TypewriterEffectController>();
        if (imageTint != null)
        {
            colorTint = imageTint.color;
            imageTint.gameObject.SetActive(false);
        }
        if (goPanelContext != null)
        {
            scalePanel = goPanelContext.LocalScale;
            goPanelContext.SetActive(false);
        }
    }

    public void OnFeatureFirstUse(bool _shortDelay) => StartRoutine("ShowOnFirstUse", ShowOnFirstUse(_shortDelay));

    public IEnumerator ShowOnFirstUse(bool _shortDelay)
    {
        yield return Wait.Seconds(_shortDelay ? showDelayShortOnFirstUse : showDelayLongOnFirstUse);
        Show();
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        typewriterEffect?.Run();
    }

    public void OnButtonShow()
    {
        Show();
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        // Opened from its help button, the card reads itself too while the "Read aloud" switch is on.
        if (ReadAloud.SwitchOn) typewriterEffect?.ReadAloudNow();
    }

    /// <summary>The speaker button: the card is read aloud, its words typed in as they are said.</summary>
    public void OnButtonReadAloud()
    {
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        typewriterEffect?.ReadAloudNow();
    }

    public void OnButtonClose()
    {
        if (goPanelContext != null) Speech.StopFor(goPanelContext);
        close = true;
        Hide();
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
    }

    /// <summary>
    /// Escape closes a shown card as its close button would, once that button can be pressed; until then (its text
    /// still typing in) Escape does nothing, so it never goes back from under the card.
    /// </summary>
    public bool UseEscape()
    {
        if (goPanelContext is not { ActiveInHierarchy: true } panel) return false;
        var close = panel.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.Name == "ButtonClose");
        if (close != null && Automation.CanPress(close.gameObject)) close.Click();
        return true;
    }

    protected void Show()
    {
        if (locked) return;
        locked = true;
        if (imageTint != null)
        {
            imageTint.gameObject.SetActive(true);
            imageTint.color = colorTint;
            Tweens.Fade(imageTint, 0f, showFadeTime).From();
        }
        if (goPanelContext == null)
        {
            OnGrown();
            return;
        }
        goPanelContext.SetActive(true);
        goPanelContext.LocalScale = scalePanel;
        Tweens.Scale(goPanelContext, Vector3.Zero, showScaleTime).From().SetEase(showScaleEase).OnComplete(OnGrown);
    }

    void OnGrown()
    {
        locked = false;
        if (close) Hide();
    }

    protected void Hide()
    {
        if (locked) return;
        locked = true;
        if (goPanelContext != null) Tweens.Scale(goPanelContext, Vector3.Zero, hideScaleTime).SetEase(hideScaleEase);
        if (imageTint == null)
        {
            OnHidden();
            return;
        }
        Tweens.Fade(imageTint, 0f, hideFadeTime).OnComplete(OnHidden);
    }

    void OnHidden()
    {
        imageTint?.gameObject.SetActive(false);
        goPanelContext?.SetActive(false);
        locked = false;
        close = false;
    }
}
