using Gadgets.Platform;

namespace Gadgets.Shell;

public static partial class Ui
{
    /// <summary>
    /// A one-line text input: a dark field with an edge that lights up while it has the focus, its value
    /// ("Text") and a muted hint ("Placeholder") shown while it is empty.
    /// </summary>
    public static TextInput TextInput(string name, SceneObject parent, Position at, Size size, string placeholder = "",
        int characterLimit = 0, float fontSize = Design.BodyText)
    {
        var edge = EdgedPanel(name, parent, at, size, Palette.PanelEdge, "Field", Palette.Night, catchesPointer: true);
        var input = edge.gameObject.AddComponent(new TextInput { characterLimit = characterLimit });
        Size inner = (size.Width - 64, size.Height);
        input.placeholder = Label("Placeholder", edge.gameObject, placeholder, default, inner, fontSize, Palette.MutedText, TextAlign.MiddleLeft);
        input.textComponent = Label("Text", edge.gameObject, "", default, inner, fontSize, Palette.Text, TextAlign.MiddleLeft);
        input.text = "";
        edge.gameObject.AddComponent(new TextInputFocus { input = input, edge = edge });
        return input;
    }
}
