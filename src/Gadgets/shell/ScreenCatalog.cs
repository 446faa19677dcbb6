using Gadgets.Account;
using Gadgets.AgentSettings;
using Gadgets.Kit;
using Gadgets.Missions;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// Every screen of the app, one row each: its feature name, the layout that builds it, and what it sets on the
/// shell when it starts (its navigation bar, whether the bar's back button shows, the two decorations and the
/// minimum bar's standing title). Adding a screen is adding its row here (and its name to <see cref="Features"/>).
/// </summary>
public static class ScreenCatalog
{
    const int None = FrameworkManager.NAV_NONE, Minimum = FrameworkManager.NAV_MINIMUM, Maximum = FrameworkManager.NAV_MAXIMUM;

    public static readonly IReadOnlyList<Feature> All =
    [
        new(Features.Intro, Intro.BuildLayout, None, ButtonBack: false, SideItems: true, Map: true),
        new(Features.SignedOut, SignedOut.BuildLayout, None, ButtonBack: false, SideItems: true, Map: false),
        new(Features.SignIn, SignIn.BuildLayout, None, ButtonBack: true, SideItems: true, Map: false),
        new(Features.SignUpRequest, SignUpRequest.BuildLayout, None, ButtonBack: true, SideItems: true, Map: false),
        new(Features.SignUpSetup, SignUpSetup.BuildLayout, None, ButtonBack: true, SideItems: true, Map: false),
        new(Features.AccountRecovery, AccountRecovery.BuildLayout, None, ButtonBack: true, SideItems: true, Map: false),
        new(Features.Home, Home.BuildLayout, Maximum, ButtonBack: false, SideItems: true, Map: false),
        new(Features.Settings, Settings.BuildLayout, Minimum, ButtonBack: true, SideItems: true, Map: false, Title: "Settings"),
        new(Features.ChangeName, ChangeName.BuildLayout, None, ButtonBack: true, SideItems: true, Map: false),
        new(Features.ChangeCode, ChangeCode.BuildLayout, None, ButtonBack: true, SideItems: true, Map: false),
        new(Features.CodeBreaker, CodeBreaker.BuildLayout, Minimum, ButtonBack: true, SideItems: true, Map: false, Title: "Code Breaker"),
        new(Features.VoiceChanger, VoiceChanger.BuildLayout, Minimum, ButtonBack: true, SideItems: true, Map: false, Title: "Voice Changer"),
        new(Features.BiometricScanner, BiometricScanner.BuildLayout, None, ButtonBack: false, SideItems: true, Map: false),
        new(Features.IDCreator, IDCreator.BuildLayout, Minimum, ButtonBack: true, SideItems: true, Map: false, Title: "ID Creator"),
        new(Features.StickerCollect, StickerCollect.BuildLayout, Minimum, ButtonBack: true, SideItems: true, Map: false, Title: "Missions"),
        new(Features.WidgetGallery, WidgetGallery.BuildLayout, Minimum, ButtonBack: true, SideItems: false, Map: false, Title: "Widget Gallery"),
    ];

    public static void RegisterAll()
    {
        foreach (var feature in All) Screens.Register(feature.Name, feature.BuildLayout);
    }
}
