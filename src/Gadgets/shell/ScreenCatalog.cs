using Gadgets.Account;
using Gadgets.AgentSettings;
using Gadgets.Kit;
using Gadgets.Missions;
using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>Every screen of the app by its feature name, with the layout that builds it.</summary>
public static class ScreenCatalog
{
    public static void RegisterAll()
    {
        Screens.Register(Features.Intro, Intro.BuildLayout);
        Screens.Register(Features.WidgetGallery, WidgetGallery.BuildLayout);
        Screens.Register(Features.CodeBreaker, CodeBreaker.BuildLayout);
        Screens.Register(Features.Settings, Settings.BuildLayout);
        Screens.Register(Features.ChangeName, ChangeName.BuildLayout);
        Screens.Register(Features.ChangeCode, ChangeCode.BuildLayout);
        Screens.Register(Features.VoiceChanger, VoiceChanger.BuildLayout);
        Screens.Register(Features.StickerCollect, StickerCollect.BuildLayout);
        Screens.Register(Features.Home, Home.BuildLayout);
        Screens.Register(Features.SignedOut, SignedOut.BuildLayout);
        Screens.Register(Features.SignIn, SignIn.BuildLayout);
        Screens.Register(Features.SignUpRequest, SignUpRequest.BuildLayout);
        Screens.Register(Features.SignUpSetup, SignUpSetup.BuildLayout);
        Screens.Register(Features.AccountRecovery, AccountRecovery.BuildLayout);
        Screens.Register(Features.BiometricScanner, BiometricScanner.BuildLayout);
        Screens.Register(Features.IDCreator, IDCreator.BuildLayout);
        // Every feature without its own screen yet gets a placeholder that starts as the feature will.
        foreach (var feature in Features.All)
            if (!Screens.Exists(feature.Name)) Screens.Register(feature.Name, PlaceholderScreen.Layout(feature.Name));
    }
}
