using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// Every feature (screen) of the app by name, with what it sets on the shell when it starts: its navigation
/// bar, whether the bar's back button shows, the two decorations and the minimum bar's standing title.
/// Code names features only through these constants.
/// </summary>
public static class Features
{
    public const string Intro = "Intro";
    public const string SignedOut = "SignedOut";
    public const string SignIn = "SignIn";
    public const string SignUpRequest = "SignUpRequest";
    public const string SignUpSetup = "SignUpSetup";
    public const string AccountRecovery = "AccountRecovery";
    public const string Home = "Home";
    public const string Settings = "Settings";
    public const string ChangeName = "ChangeName";
    public const string ChangeCode = "ChangeCode";
    public const string CodeBreaker = "CodeBreaker";
    public const string VoiceChanger = "VoiceChanger";
    public const string BiometricScanner = "BiometricScanner";
    public const string IDCreator = "IDCreator";
    public const string StickerCollect = "StickerCollect";
    /// <summary>A review screen with every widget in its states; no button of the app leads to it.</summary>
    public const string WidgetGallery = "WidgetGallery";

    /// <summary>The first-use key of the first entry into code mode, shared by the gadgets that have one.</summary>
    public const string CodeMode = "CodeMode";

    const int None = FrameworkManager.NAV_NONE, Minimum = FrameworkManager.NAV_MINIMUM, Maximum = FrameworkManager.NAV_MAXIMUM;

    public static readonly IReadOnlyList<Feature> All =
    [
        new(Intro, None, ButtonBack: false, SideItems: true, Map: true),
        new(SignedOut, None, ButtonBack: false, SideItems: true, Map: false),
        new(SignIn, None, ButtonBack: true, SideItems: true, Map: false),
        new(SignUpRequest, None, ButtonBack: true, SideItems: true, Map: false),
        new(SignUpSetup, None, ButtonBack: true, SideItems: true, Map: false),
        new(AccountRecovery, None, ButtonBack: true, SideItems: true, Map: false),
        new(Home, Maximum, ButtonBack: false, SideItems: true, Map: false),
        new(Settings, Minimum, ButtonBack: true, SideItems: true, Map: false, Title: "Settings"),
        new(ChangeName, None, ButtonBack: true, SideItems: true, Map: false),
        new(ChangeCode, None, ButtonBack: true, SideItems: true, Map: false),
        new(CodeBreaker, Minimum, ButtonBack: true, SideItems: true, Map: false, Title: "Code Breaker"),
        new(VoiceChanger, Minimum, ButtonBack: true, SideItems: true, Map: false, Title: "Voice Changer"),
        new(BiometricScanner, None, ButtonBack: false, SideItems: true, Map: false),
        new(IDCreator, Minimum, ButtonBack: true, SideItems: true, Map: false, Title: "ID Creator"),
        new(StickerCollect, Minimum, ButtonBack: true, SideItems: true, Map: false, Title: "Missions"),
        new(WidgetGallery, Minimum, ButtonBack: true, SideItems: false, Map: false, Title: "Widget Gallery"),
    ];

    /// <summary>The row of a feature; an unknown name is a programming error.</summary>
    public static Feature Of(string name) =>
        All.FirstOrDefault(f => f.Name == name) ?? throw new ArgumentException("no feature named '" + name + "'", nameof(name));

    /// <summary>
    /// The start calls every feature makes, in their order: attach its root to the shell, choose the bar, show
    /// the title (kept as the bar's standing title), then the decorations. Returns the shell, or null when none
    /// runs (a screen built on its own in a test).
    /// </summary>
    public static FrameworkManager? Enter(Feature feature, SceneObject root)
    {
        if (FrameworkManager.instance is not { } framework) return null;
        framework.AttachFeature(root);
        framework.SetNavigation(feature.Navigation, feature.ButtonBack);
        if (feature.Title != null) framework.SetNavigationMinTitle(feature.Title, true);
        framework.SetDecos(feature.SideItems, feature.Map);
        return framework;
    }

    /// <inheritdoc cref="Enter(Feature, SceneObjectRoot)"/>
    public static FrameworkManager? Enter(string feature, SceneObject root) => Enter(Of(feature), root);
}

/// <summary>One row of the feature table.</summary>
/// <param name="Navigation">One of the shell's NAV_ constants.</param>
/// <param name="Title">The minimum bar's title, for features with that bar.</param>
public sealed record Feature(string Name, int Navigation, bool ButtonBack, bool SideItems, bool Map, string? Title = null);
