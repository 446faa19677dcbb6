using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.Shell;

/// <summary>The intro of a run that starts with a sign-in kept from an earlier run.</summary>
public sealed class IntroKeptSessionTests(HqFixture hq) : SignedInShellTest(hq)
{
    /// <summary>Ends this run without signing out (the session stays kept in the data folder) and starts the app anew on the intro.</summary>
    void RestartOnIntro()
    {
        Engine.Reset();
        DataManager.instance = null;
        HqAuth.ResetDefaultInstance();
        StartOn(Features.Intro);
    }

    [Fact]
    public void Skip_releases_to_home_when_a_kept_sign_in_was_reported_during_the_intro()
    {
        var (name, _) = SignedUpAgent();
        RestartOnIntro();
        Run(() => Shell.targetFeature == Features.Home && Shell.signedIn, "the kept sign-in reaching the shell");
        Assert.Equal(Features.Intro, Screens.ActiveName);
        Assert.Equal(name, Data.config.username);

        host.Press("ButtonDebugSkip");
        RunUntilScreen(Features.Home, 0.5);
        host.RunSeconds(3);
        Assert.Equal(Features.Home, Screens.ActiveName);
    }
}
