using System.Numerics;

namespace Gadgets.Platform;

/// <summary>
/// Where an interface object sits in a portrait window, beside where its layout put it for a wide one: its
/// position, and where they differ its size, anchor, font size and alignment (a text) or picture (an image). The object takes the arrangement
/// of the window when the placement is added, and again whenever the window turns (<see cref="Arrangement"/>), so
/// a screen turned while it is up keeps every object, and so what the child typed or chose.
/// </summary>
public sealed class PortraitPlacement : Component
{
    public Vector3 landscapePosition, portraitPosition, landscapeScale = Vector3.One, portraitScale = Vector3.One;
    public Vector2 landscapeSize, portraitSize;
    public Vector2 landscapeAnchor, portraitAnchor;
    public float landscapeFontSize, portraitFontSize, landscapeMinFontSize;
    /// <summary>Only where portrait gives a text a smallest size of its own; else the text keeps whatever it is set to.</summary>
    public float? portraitMinFontSize;
    public TextAlign landscapeAlignment, portraitAlignment;
    /// <summary>On an image: the picture drawn in each arrangement (a panel's frame drawn for its shape).</summary>
    public string? landscapeSprite, portraitSprite;

    /// <summary>The arrangement the object was last put in.</summary>
    public bool ShowsPortrait { get; private set; }

    /// <summary>Puts the object where the given arrangement has it.</summary>
    public void Apply(bool portrait)
    {
        ShowsPortrait = portrait;
        var o = gameObject;
        o.LocalPosition = portrait ? portraitPosition : landscapePosition;
        o.LocalScale = portrait ? portraitScale : landscapeScale;
        if (o.Rect is { } rect)
        {
            rect.size = portrait ? portraitSize : landscapeSize;
            rect.anchor = portrait ? portraitAnchor : landscapeAnchor;
        }
        if (o.GetComponent<Text>() is { } text)
        {
            text.fontSize = portrait ? portraitFontSize : landscapeFontSize;
            if (portraitMinFontSize is { } min) text.minFontSize = portrait ? min : landscapeMinFontSize;
            text.alignment = portrait ? portraitAlignment : landscapeAlignment;
        }
        if (o.GetComponent<Image>() is { } image && portraitSprite != null) image.sprite = portrait ? portraitSprite : landscapeSprite;
        // A slider's knob sits by the track's width, which may have changed.
        o.GetComponent<Slider>()?.PlaceHandle();
    }
}
