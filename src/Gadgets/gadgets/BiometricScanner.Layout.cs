using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Kit;

/// <summary>
/// The scanner screen: the message line and three targets in a row, each a fill that rises, a ring coloured by
/// the scanner, a fingerprint, a scan line and the invisible pad that takes the finger.
/// </summary>
public sealed partial class BiometricScanner
{
    const float TargetSize = 360, TargetGap = 120, TargetsY = -110;
    /// <summary>Portrait: the three targets one over the other, under the title and the message.</summary>
    const float TallTargetsY = -240, TallTargetStep = TargetSize + 80, TallTextWidth = Design.Tall.Width - 2 * Design.SafeInset;

    public static void BuildLayout()
    {
        var (root, _) = Ui.Canvas(Features.BiometricScanner, null, CanvasMode.World);
        var scanner = new BiometricScanner
        {
            scanDuration = 2f,
            scanCompleteDuration = 1f,
            messagePrompts =
            [
                "Hold your finger on the first scanner",
                "Now hold it on the second scanner",
                "Last one: hold it on the third scanner",
            ],
            messageScanning = "Scanning... keep your finger still!",
            messageApproved = "Fingerprint approved!",
            colorScanActive = Palette.Cyan,
            colorScanInactive = Palette.PanelEdge,
            colorScanned = Palette.Lime,
            waitSuccess = 2f,
        };

        Ui.Label("Title", root, "BIOMETRIC SCANNER", (0, 272), (1200, 90), Design.TitleText, Palette.Lime, bold: true).Portrait((0, 650), (TallTextWidth, 90));
        // Behind the targets: lights up while a finger rests.
        scanner.goImageBgScan = Ui.Image("ImageBgScan", root, (0, TargetsY), (1480, 460), Palette.Cyan.WithAlpha(0.14f), cornerRadius: 48)
            .Portrait((0, TallTargetsY), (TargetSize + 100, 3 * TallTargetStep + 20)).gameObject;
        scanner.textMessage = Ui.Label("Message", root, "", (0, 170), (1400, 80), Design.TitleText - 8, Palette.Text, bold: true)
            .Portrait((0, 520), (TallTextWidth, 150));

        scanner.gosScan = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var target = Ui.Node("Scan" + i, root, ((i - 1) * (TargetSize + TargetGap), TargetsY), Size.Square(TargetSize))
                .Portrait((0, TallTargetsY + (1 - i) * TallTargetStep));
            var fill = Ui.Image("Fill", target, default, Size.Square(TargetSize), Color.White, "scanner/fill");
            fill.fillMethod = ImageFill.Vertical;
            Ui.Image("Ring", target, default, Size.Square(TargetSize), Color.White, "scanner/ring");
            Ui.Image("Fingerprint", target, default, Size.Square(TargetSize * 0.62f), Color.White.WithAlpha(0.9f), "scanner/fingerprint");
            Ui.Image("Scanline", target, default, (TargetSize * 0.9f, 54), Color.White, "scanner/scanline");
            var pad = Ui.Image("ButtonScan", target, default, Size.Square(TargetSize), Color.White.WithAlpha(0), catchesPointer: true);
            var button = pad.gameObject.AddComponent<Button>();
            button.onPress += scanner.OnButtonScanDown;
            button.onRelease += scanner.OnButtonScanUp;
            scanner.gosScan[i] = target;
        }

        root.AddComponent(scanner);
    }
}
