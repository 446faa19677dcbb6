using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The design screen's recurring measures, in layout units: the 1920 x 1080 canvas, the band at its edge that
/// holds nothing important, the bars' corner buttons, touch targets and the text sizes of the house style.
/// </summary>
public static class Design
{
    public const float Width = Screen.LandscapeWidth, Height = Screen.LandscapeHeight;
    public static readonly Size Full = new(Width, Height);

    /// <summary>Is the window showing the portrait design (<see cref="Tall"/>)? Layouts give both arrangements; code that places things at run time asks here.</summary>
    public static bool Portrait => Screen.Portrait;

    /// <summary>Nothing important sits in this band at the canvas's edge.</summary>
    public const float SafeInset = 48;
    /// <summary>Square buttons of the bars (back, settings, profile) and icon buttons.</summary>
    public const float CornerButton = 160;
    /// <summary>The size of the things a finger presses, and the gap between two of them.</summary>
    public const float TouchTarget = 120, TouchGap = 24;
    /// <summary>No target catches the pointer on less than this square, whatever the house size above.</summary>
    public const float SmallestTarget = 48;
    /// <summary>A key of the symbol keyboard.</summary>
    public const float SymbolKey = 160;

    /// <summary>Centres of the corner buttons: the bars' row, its left and right ends.</summary>
    public const float BarY = Height / 2 - SafeInset - CornerButton / 2;
    public const float BarLeft = -Width / 2 + SafeInset + CornerButton / 2;
    public const float BarRight = Width / 2 - SafeInset - CornerButton / 2;
    /// <summary>The bars' strip: the canvas width less the safe band, as high as a corner button plus a margin.</summary>
    public static readonly Size BarStrip = new(Width - 2 * SafeInset, 200);

    /// <summary>Text sizes: body, buttons, titles, the big titles, and code listings (in the fixed-width face).</summary>
    public const float BodyText = 40, ButtonText = 48, TitleText = 64, BigTitleText = 72, CodeText = 34;
    /// <summary>
    /// The floor for any text a child reads: instructions, labels, headings of fields, the glyphs on keys. Only a
    /// code listing, in the fixed-width face, goes down to <see cref="CodeText"/>.
    /// </summary>
    public const float SmallestText = 36;

    /// <summary>
    /// Contrast of a text with what is drawn under it, awake or asleep: <see cref="TextContrast"/> to one, and
    /// <see cref="LargeTextContrast"/> for text of <see cref="LargeText"/> and more.
    /// </summary>
    public const double TextContrast = 4.5, LargeTextContrast = 3;
    public const float LargeText = 36;

    /// <summary>
    /// The same measures on the portrait canvas (1080 x 1920), where a window taller than it is wide shows the
    /// interface: the bars run along the top of a narrower canvas, and the rest stacks down its height.
    /// </summary>
    public static class Tall
    {
        public const float Width = Screen.LandscapeHeight, Height = Screen.LandscapeWidth;
        public static readonly Size Full = new(Width, Height);
        public const float BarY = Height / 2 - SafeInset - CornerButton / 2;
        public const float BarLeft = -Width / 2 + SafeInset + CornerButton / 2;
        public const float BarRight = Width / 2 - SafeInset - CornerButton / 2;
        public static readonly Size BarStrip = new(Width - 2 * SafeInset, 200);
        /// <summary>The top of what a screen may use under the bars' strip (which ends 228 units under the top).</summary>
        public const float UnderBars = Height / 2 - 228;
    }
}
