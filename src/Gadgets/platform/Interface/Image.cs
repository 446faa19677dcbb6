namespace Gadgets.Platform;

public enum ImageFill { Simple, Horizontal, Vertical, Radial }

/// <summary>A picture tinted by its colour. A picture is named by its asset path ("keycode/rocket").</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a plain rectangle in the colour.</summary>
    public string? sprite;
    public bool preserveAspect;
    /// <summary>Corner radius of a plain rectangle, layout units.</summary>
    public float cornerRadius;
    public ImageFill fillMethod = ImageFill.Simple;
    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float fillAmount = 1f;
}
