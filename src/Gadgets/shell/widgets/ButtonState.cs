using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// Greys a button and everything drawn on it, and restores it. The colours are taken once, when the object is
/// created, so greying is always computed from them: disabling twice never darkens further.
/// </summary>
public sealed class ButtonState : Behaviour
{
    public bool disabledOnStart = true;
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
        Paint(c => c with { a = c.a * disabledOpacity });
    }

    public void Enable()
    {
        if (button != null) button.interactable = true;
        Paint(c => c);
    }

    void Paint(Func<Color, Color> fromStored)
    {
        for (int i = 0; i < images.Length; i++) images[i].color = fromStored(colorsImage[i]);
        for (int i = 0; i < texts.Length; i++) texts[i].color = fromStored(colorsText[i]);
    }
}
