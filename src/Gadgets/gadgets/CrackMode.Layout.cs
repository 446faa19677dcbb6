using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Kit;

/// <summary>
/// Crack mode's panel: over the code breaker's fields, controls and keyboard, a hint and the 26 rows in three
/// columns, read top to bottom, with the close button in the last place of the grid.
/// </summary>
public sealed partial class CrackMode
{
    const int Columns = 3, RowsPerColumn = 9;
    // Rows a finger's gap apart: the panel reaches down to the safe band to hold them and a hint of two lines.
    static readonly Size Panel = (1824, 756);
    static readonly Size Cell = (592, 50);
    const float CellGap = Design.TouchGap;
    const float PanelY = -116;
    const float HintBand = 96;
    /// <summary>Portrait: two columns of fourteen rows from the top of a panel over everything under the bars.</summary>
    const int TallColumns = 2, TallRowsPerColumn = 14;
    static readonly Size TallPanel = (984, 1296);
    static readonly Size TallCell = ((984 - 24) / 2f, 50);
    const float TallPanelY = 48;

    public static void BuildPanel(CrackMode crack, SceneObject front)
    {
        crack.colorRow = Palette.PanelEdge;
        crack.colorRowBest = Palette.Lime;
        crack.colorShift = Palette.Sunshine;
        crack.colorShiftBest = Palette.Night;
        crack.colorMessage = Palette.Text;
        crack.colorMessageBest = Palette.Night;

        // The panel takes every press, so nothing below it can be pressed while it shows; it reaches a little past
        // what it covers, so that its round corners hide the corners below them.
        var panel = Ui.Image("CrackPanel", front, (0, PanelY), (Panel.Width + 24, Panel.Height + 24), Palette.Night, catchesPointer: true)
            .Portrait((0, TallPanelY), (TallPanel.Width + 24, TallPanel.Height + 24)).gameObject;
        crack.goCrackPanel = panel;
        float top = Panel.Height / 2, tallTop = TallPanel.Height / 2;
        crack.textCrackHint = Ui.Label("CrackHint", panel, "", (0, top - HintBand / 2), (Panel.Width - 48, HintBand - 8), Design.SmallestText, Palette.Sunshine, bold: true)
            .Portrait((0, tallTop - HintBand / 2), (TallPanel.Width - 48, HintBand - 8));

        float firstY = top - HintBand - Cell.Height / 2, tallFirstY = tallTop - HintBand - Cell.Height / 2;
        var rows = new SceneObject[NOOF_SHIFTS];
        for (int row = 0; row <= NOOF_SHIFTS; row++)
        {
            int column = row / RowsPerColumn, place = row % RowsPerColumn;
            Position at = ((column - (Columns - 1) / 2f) * (Cell.Width + 24), firstY - place * (Cell.Height + CellGap));
            int tallColumn = row / TallRowsPerColumn, tallPlace = row % TallRowsPerColumn;
            Position tallAt = ((tallColumn - (TallColumns - 1) / 2f) * (TallCell.Width + 24), tallFirstY - tallPlace * (TallCell.Height + CellGap));
            if (row == NOOF_SHIFTS)
            {
                Ui.Button("ButtonCrackClose", panel, "Close", at, Cell, crack.OnButtonCrackClose, Palette.HotPink, labelSize: 36).Portrait(tallAt, TallCell);
                break;
            }
            int tapped = row;
            var cell = Ui.Button("CrackRow" + row, panel, null, at, Cell, () => crack.OnButtonCrackRow(tapped), crack.colorRow).Portrait(tallAt, TallCell).gameObject;
            Ui.Label("Shift", cell, "", (-Cell.Width / 2 + 64, 0), (104, Cell.Height), 36, crack.colorShift, bold: true).Portrait((-TallCell.Width / 2 + 64, 0));
            // The narrower portrait row cuts a long message short with an ellipsis rather than run it past its edge.
            var message = Ui.Label("Message", cell, "", (60, 0), (Cell.Width - 148, Cell.Height), Design.CodeText, crack.colorMessage, TextAlign.MiddleLeft, FontFace.Mono, bold: true)
                .Portrait((60, 0), (TallCell.Width - 148, Cell.Height), minFontSize: Design.CodeText);
            message.wrap = false;
            rows[row] = cell;
        }
        crack.gosCrackRow = rows;
    }
}
