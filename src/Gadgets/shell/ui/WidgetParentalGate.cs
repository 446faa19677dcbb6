using Gadgets.Platform;
using Pic = Gadgets.Shell.WidgetPictures;

namespace Gadgets.Shell;

public static partial class WidgetUi
{
    /// <summary>
    /// The parental gate, hidden until asked: a shade that blocks the screen below, a panel ("Panel") with the
    /// title, the question in words ("Question"), the typed answer ("Answer"), a line for wrong answers and the
    /// pause ("Message"), a keypad ("ButtonKeypad0".."ButtonKeypad9", "ButtonKeypadDelete", "ButtonKeypadEnter")
    /// and "ButtonClose". Built last in its parent, so it draws over everything the screen has.
    /// </summary>
    public static ParentalGate ParentalGate(SceneObject parent)
    {
        var root = Ui.Node("ParentalGate", parent, default, Design.Full);
        Ui.Shade("Tint", root, TintColour);
        const float width = 1440, height = 860;
        var panel = Ui.EdgedPanel("Panel", root, (0, -60), (width, height), Palette.Sunshine, "Face", Palette.Panel, catchesPointer: true).gameObject;
        var gate = new ParentalGate { goPanel = panel };

        const float left = -350;
        Ui.Label("Title", panel, "Ask a grown-up", (left, 310), (640, 100), Design.TitleText, Palette.Sunshine, TextAlign.MiddleLeft, bold: true);
        Ui.Label("Hint", panel, "A grown-up answers this before the game opens a page outside it.", (left, 200), (640, 120),
            Design.BodyText, Palette.MutedText, TextAlign.MiddleLeft);
        gate.textQuestion = Ui.Label("Question", panel, "", (left, 40), (640, 170), Design.TitleText, Palette.Text, TextAlign.MiddleLeft, bold: true);
        var box = Ui.EdgedPanel("AnswerBox", panel, (left - 140, -140), (400, 150), Palette.Cyan, "Face", Palette.Night);
        gate.textAnswer = Ui.Label("Answer", box.gameObject, "?", default, (360, 130), Design.BigTitleText, Palette.Text, bold: true);
        gate.textMessage = Ui.Label("Message", panel, "", (left, -300), (640, 120), Design.BodyText, Palette.Tangerine, TextAlign.MiddleLeft);

        // 1 2 3 / 4 5 6 / 7 8 9 / delete 0 enter, keys 160 wide with 24 between; the top row's right key keeps a
        // finger's gap from the close button.
        const float keysX = 240, step = Pic.SquareSize + Design.TouchGap;
        var keys = new List<ButtonState>();
        for (int digit = 0; digit <= 9; digit++)
        {
            int d = digit;
            int row = digit == 0 ? 3 : (digit - 1) / 3, column = digit == 0 ? 1 : (digit - 1) % 3;
            keys.Add(SquareButton("ButtonKeypad" + digit, panel, digit.ToString(System.Globalization.CultureInfo.InvariantCulture),
                (keysX + (column - 1) * step, 256 - row * step), () => gate.OnButtonKeypad(d)));
        }
        keys.Add(SquareButton("ButtonKeypadDelete", panel, "DEL", (keysX - step, 256 - 3 * step), gate.OnButtonKeypadDelete, Pic.Tone.Tangerine));
        keys.Add(SquareButton("ButtonKeypadEnter", panel, "OK", (keysX + step, 256 - 3 * step), gate.OnButtonKeypadEnter, Pic.Tone.Lime));
        gate.keypad = [.. keys];
        IconButton("ButtonClose", panel, Pic.Close, (width / 2 - 110, height / 2 - 110), gate.OnButtonClose);

        root.AddComponent(gate);
        root.SetActive(false);
        return gate;
    }
}
