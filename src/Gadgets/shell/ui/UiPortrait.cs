using System.Numerics;
using Gadgets.Platform;

namespace Gadgets.Shell;

public static partial class Ui
{
    /// <summary>
    /// Where the object goes in a portrait window: a layout builds every object where a wide window has it, then
    /// says here what differs in portrait (the position, and a size, an anchor or a font size only where they
    /// change). The object keeps its name and everything on it; only its place follows the window.
    /// </summary>
    public static SceneObject Portrait(this SceneObject o, Position at, Size? size = null, float? fontSize = null, Vector2? anchor = null,
        string? sprite = null, TextAlign? align = null, float? minFontSize = null)
    {
        var rect = o.Rect;
        var text = o.GetComponent<Text>();
        var placement = o.GetComponent<PortraitPlacement>();
        if (placement == null)
        {
            // The object is still where its layout built it: the wide arrangement.
            placement = o.AddComponent<PortraitPlacement>();
            placement.landscapePosition = o.LocalPosition;
            placement.landscapeScale = placement.portraitScale = o.LocalScale;
            placement.landscapeSize = rect?.size ?? Vector2.Zero;
            placement.landscapeAnchor = rect?.anchor ?? Vector2.Zero;
            placement.landscapeFontSize = text?.fontSize ?? 0;
            placement.landscapeAlignment = text?.alignment ?? TextAlign.MiddleCenter;
            placement.landscapeMinFontSize = text?.minFontSize ?? 0;
            placement.landscapeSprite = o.GetComponent<Image>()?.sprite;
            // Until said otherwise, portrait keeps everything but the position.
            placement.portraitSize = placement.landscapeSize;
            placement.portraitAnchor = placement.landscapeAnchor;
            placement.portraitFontSize = placement.landscapeFontSize;
            placement.portraitAlignment = placement.landscapeAlignment;
        }
        placement.portraitPosition = at.ToVector3();
        if (size is { } newSize) placement.portraitSize = newSize.ToVector2();
        if (anchor is { } newAnchor) placement.portraitAnchor = newAnchor;
        if (fontSize is { } newFontSize) placement.portraitFontSize = newFontSize;
        if (align is { } newAlign) placement.portraitAlignment = newAlign;
        if (minFontSize is { } newMin) placement.portraitMinFontSize = newMin;
        if (sprite != null) placement.portraitSprite = sprite;
        placement.Apply(Screen.Portrait);
        if (size is { } resized) StretchInsides(o, placement.landscapeSize, resized.ToVector2());
        return o;
    }

    /// <summary>The most a part may be smaller than its object and still be its inside (a panel's face, a field's text, a button's label).</summary>
    const float InsideMargin = 130;

    /// <summary>
    /// An object sized anew for portrait takes its insides with it: each child centred on it and smaller by a margin
    /// (the face of a panel, the text of a field, the label of a button) keeps that margin at the new size.
    /// </summary>
    static void StretchInsides(SceneObject o, Vector2 from, Vector2 to)
    {
        if (from == to) return;
        foreach (var child in o.Children)
        {
            var placement = child.GetComponent<PortraitPlacement>();
            var position = placement?.landscapePosition ?? child.LocalPosition;
            var size = placement?.landscapeSize ?? child.Rect?.size ?? Vector2.Zero;
            var margin = from - size;
            if (position != Vector3.Zero || size == Vector2.Zero || margin.X < 0 || margin.Y < 0 || margin.X > InsideMargin || margin.Y > InsideMargin) continue;
            child.Portrait(default, new Size(to.X - margin.X, to.Y - margin.Y));
        }
    }

    /// <inheritdoc cref="Portrait(SceneObject, Position, Size?, float?, Vector2?, string?, TextAlign?, float?)"/>
    public static T Portrait<T>(this T component, Position at, Size? size = null, float? fontSize = null, Vector2? anchor = null,
        string? sprite = null, TextAlign? align = null, float? minFontSize = null) where T : Component
    {
        component.gameObject.Portrait(at, size, fontSize, anchor, sprite, align, minFontSize);
        return component;
    }

    /// <summary>The object is drawn at another scale in portrait (a row of bars squeezed to a narrower panel).</summary>
    public static SceneObject PortraitScale(this SceneObject o, System.Numerics.Vector3 scale)
    {
        var placement = o.GetComponent<PortraitPlacement>();
        var at = placement != null ? placement.portraitPosition : o.LocalPosition;
        o.Portrait(new Position(at.X, at.Y));
        o.GetComponent<PortraitPlacement>()!.portraitScale = scale;
        o.GetComponent<PortraitPlacement>()!.Apply(Screen.Portrait);
        return o;
    }

    /// <summary>Only the size (and where given the font size) differs in portrait; the object stays where it is.</summary>
    public static T PortraitSize<T>(this T component, Size size, float? fontSize = null) where T : Component
    {
        var o = component.gameObject;
        var placement = o.GetComponent<PortraitPlacement>();
        var at = placement != null ? placement.portraitPosition : o.LocalPosition;
        o.Portrait(new Position(at.X, at.Y), size, fontSize);
        return component;
    }
}
