using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// Every feature (screen) of the app by name, and the start every feature makes on the shell from its row in
/// <see cref="ScreenCatalog"/>. Code names features only through these constants.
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

    /// <summary>Every feature's row, in the screen catalogue (one list of screens, their layouts and what they set on the shell).</summary>
    public static IReadOnlyList<Feature> All => ScreenCatalog.All;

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

    /// <inheritdoc cref="Enter(Feature, SceneObject)"/>
    public static FrameworkManager? Enter(string feature, SceneObject root) => Enter(Of(feature), root);
}

/// <summary>One row of the screen catalogue.</summary>
/// <param name="BuildLayout">Builds the screen's object tree and behaviours.</param>
/// <param name="Navigation">One of the shell's NAV_ constants.</param>
/// <param name="Title">The minimum bar's title, for features with that bar.</param>
public sealed record Feature(string Name, Action BuildLayout, int Navigation, bool ButtonBack, bool SideItems, bool Map, string? Title = null);
