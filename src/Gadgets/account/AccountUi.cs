using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Account;

/// <summary>Pieces the account screens share in their layouts.</summary>
public static class AccountUi
{
    /// <summary>A panel card with the kit's edge, on which a screen's form sits.</summary>
    public static SceneObject Card(SceneObject parent, Position at, Size size, string name = "Card")
    {
        return Ui.EdgedPanel(name, parent, at, size, Palette.PanelEdge, "Face", Palette.Panel).gameObject;
    }

    /// <summary>A form row's label, right-aligned so that it ends just left of its control at <paramref name="controlLeft"/>.</summary>
    public static Text FieldLabel(string name, SceneObject parent, string text, float controlLeft, float y, float width = 320) =>
        Ui.Label(name, parent, text, (controlLeft - Design.TouchGap - width / 2, y), (width, 80), Design.BodyText, Palette.MutedText, TextAlign.MiddleRight, bold: true);
}
