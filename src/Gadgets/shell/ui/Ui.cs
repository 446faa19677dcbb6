using System.Numerics;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// Small builders that keep layouts readable: one line per interface object. Positions are layout units
/// from the parent's anchor point (its centre unless an anchor is given), y up.
/// </summary>
public static partial class Ui
{
    public static SceneObject Node(string name, SceneObject? parent, Position at = default, Size size = default)
    {
        var o = new SceneObject(name, parent) { LocalPosition = at.ToVector3() };
        o.AddComponent<RectTransform>().SetSize(size.Width, size.Height);
        return o;
    }

    /// <summary>A canvas covering the window (screen mode) or a quad in the world of the design size (1920 x 1080, or 1080 x 1920 in portrait).</summary>
    public static (SceneObject obj, Canvas canvas) Canvas(string name, SceneObject? parent, CanvasMode mode, int sortingOrder = 0)
    {
        var o = Node(name, parent, default, Design.Full).Portrait(default, Design.Tall.Full);
        var canvas = o.AddComponent<Canvas>();
        canvas.mode = mode;
        canvas.sortingOrder = sortingOrder;
        return (o, canvas);
    }

    /// <summary>A plain rounded rectangle, or a picture when <paramref name="sprite"/> is given.</summary>
    public static Image Image(string name, SceneObject parent, Position at, Size size,
        Color color, string? sprite = null, float cornerRadius = 24, bool catchesPointer = false)
    {
        var o = Node(name, parent, at, size);
        var image = o.AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        image.cornerRadius = sprite == null ? cornerRadius : 0;
        image.preserveAspect = sprite != null;
        image.raycastTarget = catchesPointer;
        return image;
    }

    /// <summary>
    /// A rounded panel with an edge: the edge (named <paramref name="name"/>, returned) and its face
    /// (<paramref name="faceName"/>) six units inside it, on which the panel's content sits.
    /// </summary>
    public static Image EdgedPanel(string name, SceneObject parent, Position at, Size size, Color edge, string faceName, Color face,
        bool catchesPointer = false)
    {
        var outer = Image(name, parent, at, size, edge, catchesPointer: catchesPointer);
        Image(faceName, outer.gameObject, default, (size.Width - 12, size.Height - 12), face, cornerRadius: 20);
        return outer;
    }

    public static Text Label(string name, SceneObject parent, string text, Position at, Size size,
        float fontSize = Design.BodyText, Color? color = null, TextAlign align = TextAlign.MiddleCenter, FontFace font = FontFace.Sans, bool bold = false)
    {
        var o = Node(name, parent, at, size);
        var label = o.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color ?? Palette.Text;
        label.alignment = align;
        label.font = font;
        label.bold = bold;
        return label;
    }

    /// <summary>A button: a rounded base in <paramref name="color"/> and, when given, a label ("Text") on it.</summary>
    public static Button Button(string name, SceneObject parent, string? label, Position at, Size size,
        Action? onClick = null, Color? color = null, string? sprite = null, float labelSize = Design.ButtonText, Color? labelColor = null)
    {
        var image = Image(name, parent, at, size, color ?? Palette.Cyan, sprite, catchesPointer: true);
        var button = image.gameObject.AddComponent<Button>();
        if (onClick != null) button.onClick += onClick;
        if (label != null)
            Label("Text", image.gameObject, label, default, (size.Width - 24, size.Height), labelSize, labelColor ?? Palette.Night, bold: true);
        return button;
    }

    /// <summary>A square button: a rounded plate in <paramref name="plate"/> with a picture ("Icon") on it, untinted.</summary>
    public static Button IconButton(string name, SceneObject parent, string sprite, Position at, float size = Design.CornerButton,
        Action? onClick = null, Color? plate = null)
    {
        var button = Button(name, parent, null, at, Size.Square(size), onClick, plate ?? Palette.PanelEdge);
        Image("Icon", button.gameObject, default, Size.Square(size - 40), Color.White, sprite);
        return button;
    }

    /// <summary>A full-window shade that catches every press, so nothing below it can be pressed.</summary>
    public static Image Shade(string name, SceneObject parent, Color color) =>
        Image(name, parent, default, Size.Square(8000), color, cornerRadius: 0, catchesPointer: true);

    /// <summary>Sets an anchor on the parent's rectangle: (-0.5, 0.5) is its top-left corner.</summary>
    public static T Anchored<T>(this T component, float ax, float ay) where T : Component
    {
        component.gameObject.RequireComponent<RectTransform>().anchor = new Vector2(ax, ay);
        return component;
    }

    public static SceneObject Anchored(this SceneObject o, float ax, float ay)
    {
        o.RequireComponent<RectTransform>().anchor = new Vector2(ax, ay);
        return o;
    }

    public static T Hidden<T>(this T component) where T : Component
    {
        component.gameObject.SetActive(false);
        return component;
    }
}
