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
        var root = Ui.Node("ParentalGate", parent, default, Design.Full).Portrait(default, Design.Tall.Full);
        Ui.Shade("Tint", root, TintColour);
        // Wide: the words on the left, the keypad on the right. Portrait: the words over the keypad.
        const float width = 1440, height = 860, tallWidth = 960, tallHeight = 1560;
        var panel = Ui.EdgedPanel("Panel", root, (0, -60), (width, height), Palette.Sunshine, "Face", Palette.Panel, catchesPointer: true)
            .Portrait((0, -100), (tallWidth, tallHeight)).gameObject;
        var gate = new ParentalGate { goPanel = panel };

        const float left = -350, tallInner = tallWidth - 120;
        Ui.Label("Title", panel, "Ask a grown-up", (left, 310), (640, 100), Design.TitleText, Palette.Sunshine, TextAlign.MiddleLeft, bold: true)
            .Portrait((-90, tallHeight / 2 - 110), (660, 100));
        Ui.Label("Hint", panel, "A grown-up answers this before the game opens a page outside it.", (left, 200), (640, 120),
            Design.BodyText, Palette.MutedText, TextAlign.MiddleLeft).Portrait((0, 520), (tallInner, 120));
        gate.textQuestion = Ui.Label("Question", panel, "", (left, 40), (640, 170), Design.TitleText, Palette.Text, TextAlign.MiddleLeft, bold: true)
            .Portrait((0, 360), (tallInner, 170));
        var box = Ui.EdgedPanel("AnswerBox", panel, (left - 140, -140), (400, 150), Palette.Cyan, "Face", Palette.Night).Portrait((-220, 180));
        gate.textAnswer = Ui.Label("Answer", box.gameObject, "?", default, (360, 130), Design.BigTitleText, Palette.Text, bold: true);
        gate.textMessage = Ui.Label("Message", panel, "", (left, -300), (640, 120), Design.BodyText, Palette.Tangerine, TextAlign.MiddleLeft)
            .Portrait((0, 30), (tallInner, 100));

        // 1 2 3 / 4 5 6 / 7 8 9 / delete 0 enter, keys 160 wide with 24 between; the top row's right key keeps a
        // finger's gap from the close button. In portrait the keypad stands centred under the words.
        const float keysX = 240, keysTop = 256, tallKeysX = 0, tallKeysTop = -100, step = Pic.SquareSize + Design.TouchGap;
        var keys = new List<ButtonState>();
        void Key(string name, string label, int row, int column, Action press, Pic.Tone tone = Pic.Tone.Cyan) =>
            keys.Add(SquareButton(name, panel, label, (keysX + (column - 1) * step, keysTop - row * step), press, tone)
                .Portrait((tallKeysX + (column - 1) * step, tallKeysTop - row * step)));
        for (int digit = 0; digit <= 9; digit++)
        {
            int d = digit;
            Key("ButtonKeypad" + digit, digit.ToString(System.Globalization.CultureInfo.InvariantCulture),
                digit == 0 ? 3 : (digit - 1) / 3, digit == 0 ? 1 : (digit - 1) % 3, () => gate.OnButtonKeypad(d));
        }
        Key("ButtonKeypadDelete", "DEL", 3, 0, gate.OnButtonKeypadDelete, Pic.Tone.Tangerine);
        Key("ButtonKeypadEnter", "OK", 3, 2, gate.OnButtonKeypadEnter, Pic.Tone.Lime);
        gate.keypad = [.. keys];
        IconButton("ButtonClose", panel, Pic.Close, (width / 2 - 110, height / 2 - 110), gate.OnButtonClose)
            .Portrait((tallWidth / 2 - 110, tallHeight / 2 - 110));

        root.AddComponent(gate);
        root.SetActive(false);
        return gate;
    }
}
