using Gadgets.Platform;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Shell;

/// <summary>Layout builders for the widgets: one readable line per widget in a screen's layout.</summary>
public static partial class WidgetUi
{
    /// <summary>A wide button on a picture base with a label, greyed and restored through its <see cref="ButtonState"/>.</summary>
    public static ButtonState StateButton(string name, SceneObject parent, string label, Position at,
        Action? onClick = null, Pic.Tone tone = Pic.Tone.Cyan, bool disabledOnStart = false)
    {
        var button = Ui.Button(name, parent, label, at, (Pic.ButtonWidth, Pic.ButtonHeight), onClick, Color.White, Pic.Button(tone),
            labelColor: LabelColour(tone));
        return WithState(button, disabledOnStart);
    }

    /// <summary>A square button showing one picture (close, help, ...), with its <see cref="ButtonState"/>.</summary>
    public static ButtonState IconButton(string name, SceneObject parent, string picture, Position at,
        Action? onClick = null, float size = Pic.SquareSize, bool disabledOnStart = false)
    {
        var button = Ui.Button(name, parent, null, at, (size, size), onClick, Color.White, picture);
        return WithState(button, disabledOnStart);
    }

    /// <summary>A square button on a picture base with a short label, with its <see cref="ButtonState"/>.</summary>
    public static ButtonState SquareButton(string name, SceneObject parent, string label, Position at,
        Action? onClick = null, Pic.Tone tone = Pic.Tone.Cyan, bool disabledOnStart = false) =>
        WithState(SquareBase(name, parent, label, at, onClick, tone), disabledOnStart);

    /// <summary>The code-mode button of a gadget: a square base with a label, turning the pane with the given start angle.</summary>
    public static CodeModeButton CodeButton(string name, SceneObject parent, string label, Position at,
        bool opens, int direction, Pic.Tone tone = Pic.Tone.Sunshine)
    {
        var button = SquareBase(name, parent, label, at, null, tone);
        var codeMode = button.gameObject.AddComponent<CodeModeButton>();
        button.onClick += opens ? () => codeMode.OpenCodeMode(direction) : () => codeMode.CloseCodeMode(direction);
        return codeMode;
    }

    /// <summary>A square picture base in <paramref name="tone"/> with a short label on it.</summary>
    static Button SquareBase(string name, SceneObject parent, string label, Position at, Action? onClick, Pic.Tone tone) =>
        Ui.Button(name, parent, label, at, (Pic.SquareSize, Pic.SquareSize), onClick, Color.White, Pic.SquareButton(tone),
            labelSize: 40, labelColor: LabelColour(tone));

    static ButtonState WithState(Button button, bool disabledOnStart) =>
        button.gameObject.AddComponent(new ButtonState { disabledOnStart = disabledOnStart });

    /// <summary>A control's label ("Label"): 400 wide, right-aligned, ending 24 units left of the control's edge.</summary>
    static Text LabelLeftOf(SceneObject control, string label, float controlWidth, float controlHeight) =>
        Ui.Label("Label", control, label, (-controlWidth / 2 - 24 - 200, 0), (400, controlHeight), align: TextAlign.MiddleRight);

    /// <summary>Dark text on the bright bases, light text on the panel-coloured one.</summary>
    static Color LabelColour(Pic.Tone tone) => tone == Pic.Tone.Panel ? Palette.Text : Palette.Night;
}
