using System.Globalization;
using Gadgets.Kit;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

/// <summary>
/// Every screen as a six-year-old meets it, at the reference size of 1920 x 1080: each screen fresh, then with
/// what a script can open on it (its help card closed and opened again, the gadgets' code sides, popups, pickers,
/// the symbol keyboard, the grown-ups' gate). In every view, every target a finger can reach is at least <see cref="Design.SmallestTarget"/>
/// square and <see cref="Design.TouchGap"/> from the next; every text in sight, awake or asleep, stands out from what
/// is drawn under its centre by <see cref="Design.TextContrast"/> (<see cref="Design.LargeTextContrast"/> from
/// <see cref="Design.LargeText"/> up), and none a child reads is under <see cref="Design.SmallestText"/>.
/// </summary>
public class ReachTests : ShellTest
{
    /// <summary>A screen, what a script does on it before it is measured, and the name the failures give it.</summary>
    public sealed record View(string Name, string Screen, params string[] Steps);

    /// <summary>A help card types itself in before its close button wakes; these many seconds cover the longest.</summary>
    const string CardTyped = "wait 12";
    const string CloseCard = "press ButtonClose";
    const string Settle = "wait 1.5";
    /// <summary>Home's first visit shows the hub page over its welcome card.</summary>
    const string CloseHubPage = "press OverlayContextTavoTransition/PanelContext/ButtonClose";

    internal static readonly View[] Views =
    [
        new("Intro", Features.Intro, "wait 1"),
        new("SignedOut", Features.SignedOut, Settle),
        new("SignedOut with the grown-ups' gate", Features.SignedOut, Settle, "press ButtonGrownUps", Settle),
        new("SignIn with its news card", Features.SignIn, CardTyped),
        new("SignIn", Features.SignIn, CardTyped, CloseCard, Settle),
        new("SignIn with the symbol keyboard", Features.SignIn, CardTyped, CloseCard, Settle, "type InputUsername Agent Nova", "press FieldKeycode0", Settle),
        new("SignUpRequest", Features.SignUpRequest, Settle),
        new("SignUpSetup", Features.SignUpSetup, Settle),
        new("AccountRecovery", Features.AccountRecovery, Settle),
        new("Home with its hub page", Features.Home, CardTyped),
        new("Home with its welcome card", Features.Home, CardTyped, CloseHubPage, Settle),
        new("Home", Features.Home, CardTyped, CloseHubPage, Settle, "press OverlayContext/PanelContext/ButtonClose", Settle),
        new("Home with its dashboard card", Features.Home, CardTyped, CloseHubPage, Settle, "press OverlayContext/PanelContext/ButtonClose", Settle,
            "press ButtonHelp", CardTyped),
        new("Settings", Features.Settings, Settle),
        new("Settings asking to sign out", Features.Settings, Settle, "press ButtonSignOutPrompt", CardTyped),
        new("ChangeName", Features.ChangeName, Settle),
        new("ChangeCode", Features.ChangeCode, Settle),
        new("ChangeCode with the symbol keyboard", Features.ChangeCode, Settle, "press FieldKeycode0", Settle),
        new("CodeBreaker with its help card", Features.CodeBreaker, CardTyped),
        new("CodeBreaker", Features.CodeBreaker, CardTyped, CloseCard, Settle),
        new("CodeBreaker cracking", Features.CodeBreaker, CardTyped, CloseCard, Settle, "press ButtonCrack", Settle),
        new("CodeBreaker's code side with its card", Features.CodeBreaker, CardTyped, CloseCard, Settle, "press ButtonCodeMode", CardTyped),
        new("CodeBreaker's code side", Features.CodeBreaker, CardTyped, CloseCard, Settle, "press ButtonCodeMode", CardTyped, CloseCard, Settle),
        new("VoiceChanger with its help card", Features.VoiceChanger, CardTyped),
        new("VoiceChanger", Features.VoiceChanger, CardTyped, CloseCard, Settle),
        new("VoiceChanger's code side with its card", Features.VoiceChanger, CardTyped, CloseCard, Settle, "press ButtonCodeMode", CardTyped),
        new("VoiceChanger's code side", Features.VoiceChanger, CardTyped, CloseCard, Settle, "press ButtonCodeMode", CardTyped, CloseCard, Settle),
        new("BiometricScanner", Features.BiometricScanner, Settle),
        new("IDCreator with its help card", Features.IDCreator, CardTyped),
        new("IDCreator", Features.IDCreator, CardTyped, CloseCard, Settle),
        new("IDCreator picking hair", Features.IDCreator, CardTyped, CloseCard, Settle, "press ButtonAttribute" + AvatarController.ATTR_HAIR, Settle),
        new("StickerCollect with its help card", Features.StickerCollect, CardTyped),
        new("StickerCollect", Features.StickerCollect, CardTyped, CloseCard, Settle),
        new("StickerCollect examining a mission", Features.StickerCollect, CardTyped, CloseCard, Settle, "press ButtonsStickerCollect0", Settle),
        new("WidgetGallery", Features.WidgetGallery, Settle),
        new("WidgetGallery with its help card", Features.WidgetGallery, Settle, "press ButtonHelp", CardTyped),
        new("WidgetGallery with a message panel", Features.WidgetGallery, Settle, "key 2", Settle),
    ];

    public static TheoryData<string> ViewNames() => [.. Views.Select(v => v.Name)];

    [Theory]
    [MemberData(nameof(ViewNames))]
    public void Every_target_is_big_and_apart_and_every_text_is_big_and_readable(string name) => Walk(host, name);

    /// <summary>Opens the view as a script would and fails with every break of the norms found in it.</summary>
    internal static void Walk(HeadlessHost host, string name)
    {
        var view = Views.Single(v => v.Name == name);
        GadgetsApp.Start(view.Screen);
        host.RunFrames(1);
        var script = new ScriptRunner(view.Steps, _ => { });
        Assert.True(host.RunScript(script) == 0, name + ": " + script.FailureMessage);
        var found = Findings(name);
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// Every break of the norms in the scene as it is drawn now, one line each, naming the object, its measure and the
    /// view. Measures are window pixels: at a design's reference size (1920 x 1080, or 1080 x 1920 in portrait) a
    /// layout unit is a pixel, and a window that draws the design smaller draws every measure smaller with it.
    /// </summary>
    public static List<string> Findings(string view)
    {
        var found = new List<string>();
        float px = Screen.Scale;
        var targets = DrawnScene.Targets();
        var canvas = DrawnScene.Box.Around(Screen.DesignWidth, Screen.DesignHeight);
        foreach (var t in targets)
            if (!canvas.Holds(t.Area))
                found.Add($"{view}: target '{t.Control.Path}' reaches off the {canvas} canvas");
        foreach (var t in targets)
            if (t.Area.Width * px < Design.SmallestTarget || t.Area.Height * px < Design.SmallestTarget)
                found.Add($"{view}: target '{t.Control.Path}' catches the pointer on {t.Area.Width * px:0}x{t.Area.Height * px:0} px, under {Design.SmallestTarget:0}x{Design.SmallestTarget:0}");
        for (int i = 0; i < targets.Count; i++)
            for (int j = i + 1; j < targets.Count; j++)
            {
                float gap = targets[i].Area.GapTo(targets[j].Area) * px;
                if (gap < Design.TouchGap)
                    found.Add($"{view}: {gap.ToString("0", CultureInfo.InvariantCulture)} px between targets '{targets[i].Control.Path}' and '{targets[j].Control.Path}', under {Design.TouchGap:0}");
            }
        foreach (var t in DrawnScene.Texts())
        {
            double needed = t.Size * px >= Design.LargeText ? Design.LargeTextContrast : Design.TextContrast;
            if (t.Contrast < needed)
                found.Add($"{view}: text '{t.Run}' of '{t.Text.gameObject.Path}' at {t.Contrast.ToString("0.00", CultureInfo.InvariantCulture)}:1 ({DrawnScene.Hex(t.Drawn)} on {DrawnScene.Hex(t.Under)}), under {needed}:1");
            var box = DrawnScene.BoxOf(t.Text.gameObject);
            if (!canvas.Holds(box))
                found.Add($"{view}: text '{t.Run}' of '{t.Text.gameObject.Path}' sits off the {canvas} canvas");
            float floor = t.Text.font == FontFace.Mono ? Design.CodeText : Design.SmallestText;
            if (t.Size * px < floor - 0.01f)
                found.Add($"{view}: text '{t.Run}' of '{t.Text.gameObject.Path}' is {(t.Size * px).ToString("0.#", CultureInfo.InvariantCulture)} px, under {floor:0}");
        }
        return found;
    }
}
