using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

/// <summary>
/// The same walk as <see cref="ReachTests"/> in a portrait window at the portrait reference size of 1080 x 1920
/// (a unit is a pixel there, as 1920 x 1080 is for the wide design): every view keeps the same norms, and nothing
/// reaches off the narrower canvas.
/// </summary>
public class PortraitReachTests() : ShellTest(1080, 1920)
{
    /// <summary>Every view but the widget gallery's, a developers' page that only the command line opens, and that keeps its wide arrangement.</summary>
    public static TheoryData<string> ViewNames() => [.. ReachTests.Views.Select(v => v.Name).Where(n => !n.StartsWith(Features.WidgetGallery, StringComparison.Ordinal))];

    [Theory]
    [MemberData(nameof(ViewNames))]
    public void Every_view_keeps_the_norms_in_a_portrait_window(string name) => ReachTests.Walk(host, name);
}
