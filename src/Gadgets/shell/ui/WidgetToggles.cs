using Gadgets.Platform;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Shell;

public static partial class WidgetUi
{
    /// <summary>
    /// A toggle button that shows its on or its off picture, with an optional label to its left. The owner keeps
    /// the value and calls <see cref="ButtonToggle.SetState"/>; <paramref name="on"/> is the picture shown first.
    /// </summary>
    public static ButtonToggle Toggle(string name, SceneObject parent, Position at, Action? onClick = null,
        bool on = false, string? label = null, string spriteOn = Pic.ToggleOn, string spriteOff = Pic.ToggleOff)
    {
        var button = Ui.Button(name, parent, null, at, (Pic.ToggleWidth, Pic.ToggleHeight), onClick, Color.White, on ? spriteOn : spriteOff);
        if (label != null)
            LabelLeftOf(button.gameObject, label, Pic.ToggleWidth, Pic.ToggleHeight);
        return button.gameObject.AddComponent(new ButtonToggle
        {
            imageState = button.GetComponent<Image>(),
            spriteOn = spriteOn,
            spriteOff = spriteOff,
        });
    }
}
