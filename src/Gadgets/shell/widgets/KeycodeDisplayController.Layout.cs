using Gadgets.Data;
using Gadgets.Platform;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Shell;

/// <summary>The keycode display as one line of a screen's layout: four slots with their icons and the show button under them.</summary>
public sealed partial class KeycodeDisplayController
{
    public const string SpriteAsterisk = "settings/asterisk";
    const float Slot = 120, Gap = Design.TouchGap;

    /// <summary>A display "<paramref name="name"/>" with "Icons0" to "Icons3" on their slots and "ButtonDisplayCurrentPassword".</summary>
    public static KeycodeDisplayController Build(string name, SceneObject parent, Position at)
    {
        var root = Ui.Node(name, parent, at, (4 * Slot + 3 * Gap, Slot + Gap + Pic.ButtonHeight));
        var display = new KeycodeDisplayController { spritesKeyCode = KeycodeUi.SymbolPictures(), spriteAsterisk = SpriteAsterisk };
        float rowY = (Gap + Pic.ButtonHeight) / 2;
        display.imageIcons = new Image[KeycodeEncoding.KC_SIZE];
        for (int i = 0; i < display.imageIcons.Length; i++)
        {
            float x = (i - 1.5f) * (Slot + Gap);
            Ui.Image("Slot" + i, root, (x, rowY), Size.Square(Slot), Palette.Night);
            display.imageIcons[i] = Ui.Image("Icons" + i, root, (x, rowY), Size.Square(Slot - 16), Color.White, SpriteAsterisk);
        }
        WidgetUi.StateButton("ButtonDisplayCurrentPassword", root, "Peek", (0, rowY - (Slot + Pic.ButtonHeight) / 2 - Gap),
            display.DisplayCurrentPassword, Pic.Tone.Sunshine);
        return root.AddComponent(display);
    }
}
