/*
 * Checks how the shell follows changes in the agent's data. The watch tests write the
 * configuration directly, raise propertiesUpdated and let game time run, because the shell acts on
 * a new stamp only after a one-second delay and then refreshes the agent line, the avatar and the
 * screen. The first-use test asks the shell about features by name and reads the saved progress
 * back from the data folder.
 */
using Gadgets.Data;
using Gadgets.Kit;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

public class SignInWatchTests : ShellTest
{
    /// <summary>What the account client's report of a sign-in leaves behind: a signed-in configuration and a new stamp.</summary>
    static void RecordSignIn(string username)
    {
        Data.config.username = username;
        Data.config.signedIn = true;
        // The shell watches this stamp, not the fields, so it has to change with them or nothing
        // is refreshed.
        Data.propertiesUpdated += 1;
    }

    [Fact]
    public void One_second_after_a_change_the_agent_line_is_refreshed_and_a_sign_in_moves_home_then_a_sign_out_moves_out()
    {
        StartOn(Features.SignedOut);
        // Waits past the one-second delay, so that a refresh due from the start is over before the
        // change is made.
        host.RunSeconds(1.1);
        Assert.Equal("</Agent Unknown>", Shell.textUsername.text);

        RecordSignIn("Shadow Fox");
        Data.application.avatarStates[Gadgets.Kit.AvatarController.ATTR_HAIR] = 0;
        // Stops just short of the one-second delay: hair and screen must still be the old ones.
        // The 0.3 seconds allowed next carry the run past it.
        host.RunSeconds(0.9);
        Assert.Equal(AvatarContent.Layer("hair", AvatarContent.Hair[1]), Shell.avatarController!.imageHair!.sprite);
        Assert.Equal(Features.SignedOut, Screens.ActiveName);
        RunUntilScreen(Features.Home, 0.3);
        Assert.Equal("</Agent Shadow Fox>", Shell.textUsername.text);
        Assert.Equal("</Agent Shadow Fox>", Automation.TextOf("Username"));
        Assert.Equal(AvatarContent.Layer("hair", AvatarContent.Hair[0]), Shell.avatarController.imageHair.sprite);

        Data.config.signedIn = false;
        Data.propertiesUpdated += 1;
        // Allows for the one-second delay and the switch that follows it.
        RunUntilScreen(Features.SignedOut, 1.3);
        Assert.True(Logged("FrameworkManager--RefreshFramework: refreshing after '1' second(s)"));
    }

    [Fact]
    public void A_change_within_the_same_second_as_the_last_one_acted_on_starts_no_new_refresh()
    {
        StartOn(Features.SignedOut);
        host.RunSeconds(1.1);
        // Counts the refreshes logged so far, since only new ones would show that the unstamped
        // change was noticed.
        int before = logs.Count(l => l.message.StartsWith("FrameworkManager--RefreshFramework", StringComparison.Ordinal));
        Data.config.signedIn = true;   // stamp unchanged
        host.RunSeconds(2);
        Assert.Equal(Features.SignedOut, Screens.ActiveName);
        Assert.Equal(before, logs.Count(l => l.message.StartsWith("FrameworkManager--RefreshFramework", StringComparison.Ordinal)));

        // The direct call needs neither a new stamp nor the delay, so the flag set above now takes
        // effect.
        Shell.RefreshFrameworkImmediately();
        RunUntilScreen(Features.Home, 0.3);
    }
}

public class FirstUseTests : ShellTest
{
    [Fact]
    public void A_feature_is_a_first_use_once_and_the_use_is_saved_with_the_agents_progress()
    {
        StartOn(Features.Home);
        Data.OnUserSignIn();                 // no HQ here: the account is "anonymous"
        // Home records its own first use when it starts; the code-mode key is untouched there.
        Assert.True(Shell.IsFeatureFirstUse(Features.CodeMode));
        Assert.False(Shell.IsFeatureFirstUse(Features.CodeMode));
        Assert.False(Shell.IsFeatureFirstUse(Features.CodeMode));
        // Names are compared exactly: this spelling is another key than the constant, so it has a
        // first use of its own.
        Assert.True(Shell.IsFeatureFirstUse("codemode"));
        Assert.Equal([Features.CodeMode, "codemode"], Data.application.featuresUsed);

        // Reading the file while the app still runs shows that the use is written when it is
        // recorded, not when the app closes.
        var saved = ApplicationData.FromNrbf(File.ReadAllBytes(Path.Combine(dataDir, "anonymous.a00")));
        Assert.Equal([Features.CodeMode, "codemode"], saved.featuresUsed);
        Assert.NotEqual(0, saved.timeUpdated);
    }
}
