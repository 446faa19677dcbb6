/*
 * Plays a script file from the repository against the app, then checks the missions it stored, in
 * order, and the screen it ends on.
 */
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Kit;

/// <summary>The scripted run committed under scripts/, driven as the exe's headless run drives it.</summary>
public class CodeBreakerScriptedRunTests : CodeBreakerTest
{
    static string RepositoryFile(string relative)
    {
        // Climbs from the test binaries' folder to the nearest one holding the solution file; past
        // the root dir is null and the method throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gadgets.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory), relative);
    }

    [Fact]
    public void The_committed_run_completes_three_code_breaker_missions_from_Home_with_their_popups()
    {
        StartAsAgentOn(Features.Home);
        var script = ScriptRunner.FromFile(RepositoryFile("scripts/codebreaker-missions.txt"), _ => { });
        // The 10800 frames are three minutes at 60 a second; a non-zero exit code fails with the
        // script's own message.
        int exitCode = host.RunScript(script, 60 * 180);
        Assert.True(exitCode == 0, script.FailureMessage);
        string[] expected = [StickerIds.CODEBREAKER_ROS, StickerIds.CODEBREAKER_BUNNY, StickerIds.CODEBREAKER_FEET];
        Assert.Equal(expected, Stored);
        Assert.Equal(expected, StoredOnDisk());
        Assert.Equal(Features.StickerCollect, Screens.ActiveName);
    }
}
