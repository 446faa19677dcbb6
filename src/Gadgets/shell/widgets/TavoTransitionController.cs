using System.Numerics;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The hub transition page: a help card whose introduction leads through three panels, each typed in, which
/// the agent advances with buttons or an upward swipe, and which offers the hub app's store page.
/// </summary>
public sealed class TavoTransitionController : OverlayContextController
{
    public SceneObject? goFirstPanel;
    public SceneObject? goSecondPanel;
    public SceneObject? goThirdPanel;
    /// <summary>The grown-up check the store link goes through (set by the layout).</summary>
    public ParentalGate? parentalGate;
    /// <summary>The closing animation runs; a lock of the page's own, apart from the card's.</summary>
    public new bool locked;
    public Vector2 firstPressPos;
    public Vector2 secondPressPos;
    public Vector2 currentSwipe;

    /// <summary>Half the width of the accepted cone: |x| &lt; 0.5 of a unit direction is within 30° of straight up.</summary>
    const float SwipeCone = 0.5f;

    public void OnButtonContinue() => Advance(goPanelContext, goFirstPanel);
    public void OnButtonGoSecondStage() => Advance(goFirstPanel, goSecondPanel);
    public void OnButtonGoThirdStage() => Advance(goSecondPanel, goThirdPanel);

    void Advance(SceneObject? from, SceneObject? to)
    {
        if (from != null) SkipTyping(from);
        from?.SetActive(false);
        if (to == null) return;
        to.SetActive(true);
        TypewriterAbove(to)?.Run();
    }

    /// <summary>
    /// A panel left mid-typing (a swipe is not held back by its disabled buttons) is typed out at once: left
    /// typing while hidden, it would stop the next panel's typing sound when it ended and keep its own buttons
    /// disabled, since a hidden panel's routines wait until it shows again.
    /// </summary>
    static void SkipTyping(SceneObject panel)
    {
        if (TypewriterAbove(panel) is not { stringsToType: { } typed } typewriter) return;
        typewriter.Skip();
        var texts = typewriter.textToTypeIn ?? [];
        for (int i = 0; i < texts.Length && i < typed.Length; i++) texts[i].text = typed[i];
        foreach (var button in typewriter.buttonsToDisable ?? []) button.Enable();
    }

    /// <summary>The typewriter on the panel or on the nearest object above it.</summary>
    static TypewriterEffectController? TypewriterAbove(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<TypewriterEffectController>() is { } typewriter) return typewriter;
        return null;
    }

    protected internal override void Update()
    {
        if (Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began) firstPressPos = touch.position;
        if (touch.phase != TouchPhase.Ended) return;
        secondPressPos = touch.position;
        var moved = secondPressPos - firstPressPos;
        // A tap has no direction.
        currentSwipe = moved == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(moved);
        if (currentSwipe.Y <= 0f || currentSwipe.X <= -SwipeCone || currentSwipe.X >= SwipeCone) return;
        if (IsShown(goFirstPanel)) OnButtonGoSecondStage();
        else if (IsShown(goSecondPanel)) OnButtonGoThirdStage();
    }

    static bool IsShown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    /// <summary>The introduction card and the three panels, in the order the page shows them.</summary>
    SceneObject?[] Cards() => [goPanelContext, goFirstPanel, goSecondPanel, goThirdPanel];

    public void ClosePage()
    {
        Speech.StopFor(gameObject);
        HideAllPopups();
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
    }

    public void HideAllPopups()
    {
        if (locked) return;
        locked = true;
        var firstShown = Cards().FirstOrDefault(IsShown);
        if (firstShown != null) Tweens.Scale(firstShown, Vector3.Zero, hideScaleTime).SetEase(hideScaleEase);
        if (imageTint == null)
        {
            OnPageHidden();
            return;
        }
        Tweens.Fade(imageTint, 0f, hideFadeTime).OnComplete(OnPageHidden);
    }

    void OnPageHidden()
    {
        imageTint?.gameObject.SetActive(false);
        foreach (var card in Cards()) card?.SetActive(false);
        locked = false;
    }

    /// <summary>The store page opens only through the grown-up check; without one nothing opens.</summary>
    public void OnDownloadOpen()
    {
        if (parentalGate == null)
        {
            Log.Warning("TavoTransitionController--OnDownloadOpen: no grown-up check on this page; the store is not opened");
            return;
        }
        parentalGate.Ask(() => Device.OpenUrl(GadgetSettings.Current.HubStoreUrl));
    }
}
