using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// Puts a button to sleep and wakes it. Asleep, its pictures fade to a third and its labels turn to the light
/// asleep ink, so it looks switched off but its words stay readable. The colours are taken once, when the object is
/// created, so the sleeping look is always computed from them: disabling twice never darkens further.
/// </summary>
public sealed class ButtonState : Behaviour
{
    public bool disabledOnStart = true;
    /// <summary>How much of its pictures' alpha a sleeping button keeps.</summary>
    public float disabledOpacity = 0.33f;
    // Collected from the button's own object when it is created, not set by a layout.
    internal Button? button;
    internal Image[] images = [];
    internal Color[] colorsImage = [];
    internal Text[] texts = [];
    internal Color[] colorsText = [];

    protected internal override void Awake()
    {
        button = GetComponent<Button>();
        images = [.. DrawnOnButton<Image>(gameObject)];
        colorsImage = [.. images.Select(i => i.color)];
        texts = [.. DrawnOnButton<Text>(gameObject)];
        colorsText = [.. texts.Select(t => t.color)];
        if (disabledOnStart) Disable();
    }

    /// <summary>
    /// The components on the object and on its descendants that are switched on below it. Whether the button
    /// itself sits in a hidden panel does not matter: the engine wakes it while a card is still closed.
    /// </summary>
    static IEnumerable<T> DrawnOnButton<T>(SceneObject o) where T : class
    {
        foreach (var c in o.Components) if (c is T t) yield return t;
        foreach (var child in o.Children)
            if (child.ActiveSelf)
                foreach (var t in DrawnOnButton<T>(child)) yield return t;
    }

    public void Disable()
    {
        if (button != null) button.interactable = false;
        Paint(asleep: true);
    }

    public void Enable()
    {
        if (button != null) button.interactable = true;
        Paint(asleep: false);
    }

    /// <summary>Colours from the kept ones; no delegate, since a name's check wakes or puts the fields to sleep with every letter.</summary>
    void Paint(bool asleep)
    {
        for (int i = 0; i < images.Length; i++)
            images[i].color = asleep ? colorsImage[i] with { a = colorsImage[i].a * disabledOpacity } : colorsImage[i];
        for (int i = 0; i < texts.Length; i++)
            texts[i].color = asleep ? Palette.AsleepText with { a = Palette.AsleepText.a * colorsText[i].a } : colorsText[i];
    }
}
