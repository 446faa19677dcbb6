using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.Shell;

/// <summary>
/// The screens that show the agent's own texts (the bar's name and status, Settings' name line), walked with an
/// agent signed up and in at the HQ, held to the same norms as <see cref="ReachTests"/>.
/// </summary>
public sealed class SignedInReachTests(HqFixture hq) : SignedInShellTest(hq)
{
    [Fact]
    public void Home_and_settings_with_an_agent_signed_in_keep_the_norms()
    {
        SignedUpAgent();
        host.RunSeconds(12);
        Assert.Contains(Data.config.username!, Shell.textUsername.text);
        var found = ReachTests.Findings("Home signed in");

        OpenSettings();
        host.RunSeconds(1.5);
        Assert.Contains(Data.config.username!, Automation.TextOf("AgentName"));
        found.AddRange(ReachTests.Findings("Settings signed in"));

        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void Home_and_settings_with_an_agent_signed_in_keep_the_norms_in_a_portrait_window()
    {
        (Screen.Width, Screen.Height) = (1080, 1920);
        SignedUpAgent();
        host.RunSeconds(12);
        Assert.True(Screen.Portrait);
        Assert.Contains(Data.config.username!, Shell.textUsername.text);
        var found = ReachTests.Findings("Home signed in, portrait");

        OpenSettings();
        host.RunSeconds(1.5);
        found.AddRange(ReachTests.Findings("Settings signed in, portrait"));

        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
