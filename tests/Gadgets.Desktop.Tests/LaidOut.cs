using Gadgets.Desktop.Rendering;
using Gadgets.Platform;

namespace Gadgets.Desktop.Tests;

/// <summary>A text laid out once by a layout of its own, its pieces as a list.</summary>
internal static class LaidOut
{
    public static List<TextPiece> Pieces(Text text, FontLibrary fonts, float pixelsPerUnit, float width, float height)
    {
        var layout = new TextLayout();
        layout.Lay(text, fonts, pixelsPerUnit, width, height);
        return [.. Enumerable.Range(0, layout.Count).Select(i => layout[i])];
    }
}
