using System.Diagnostics;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Data;

/// <summary>The committed settings tour (scripts/settings-tour.txt), run as a person would against the HQ.</summary>
public sealed class SettingsTourTests(HqFixture hq) : SignedInShellTest(hq)
{
    [Fact]
    public void The_settings_tour_renames_rekeys_signs_out_and_signs_back_in_with_the_new_name_and_keycode()
    {
        SignedUpAgent();
        string uid = Data.config.uid!;
        var script = ScriptRunner.FromFile(Path.Combine(RepositoryRoot(), "scripts", "settings-tour.txt"), _ => { });

        int exitCode = RunAtRealTimePace(script, TimeSpan.FromMinutes(2));

        Assert.True(script.Finished, "the script did not end");
        Assert.True(exitCode == 0, script.FailureMessage);
        Assert.Equal(Features.Home, Screens.ActiveName);
        Assert.Equal((uid, "Nova Quill"), (Data.config.uid, Data.config.username));
        Assert.Equal([13, 12, 0, 15], Data.GetUserKeycodeIndexes());
    }

    /// <summary>
    /// Runs the script with HQ replies landing between frames and game time kept no faster than real time. The
    /// shell notices a sign-out or sign-in through a stamp of whole wall-clock seconds, which frames run faster
    /// than real time would outrun; a person's run never does.
    /// </summary>
    int RunAtRealTimePace(ScriptRunner script, TimeSpan limit)
    {
        host.WaitForReplies = TimeSpan.FromSeconds(10);
        host.Script = script;
        var clock = Stopwatch.StartNew();
        double start = Gadgets.Platform.Time.SinceStart;
        while (!script.Finished && clock.Elapsed < limit)
        {
            host.Frame();
            double ahead = Gadgets.Platform.Time.SinceStart - start - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        host.Script = null;
        host.WaitForReplies = null;
        return script.ExitCode;
    }

    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gadgets.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root (Gadgets.slnx) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// The committed settings tour unpaced, as the exe's headless --script run without --realtime: frames as fast as
/// they go, HQ replies waited for. Its own class, so its own HQ: the tour takes the name "Nova Quill".
/// </summary>
public sealed class UnpacedSettingsTourTests(HqFixture hq) : SignedInShellTest(hq)
{
    [Fact]
    public void The_settings_tour_passes()
    {
        SignedUpAgent();
        var script = ScriptRunner.FromFile(Path.Combine(SettingsTourTests.RepositoryRoot(), "scripts", "settings-tour.txt"), _ => { });
        host.WaitForReplies = TimeSpan.FromSeconds(10);
        host.Script = script;
        var clock = Stopwatch.StartNew();
        while (!script.Finished && clock.Elapsed < TimeSpan.FromMinutes(2)) host.Frame();
        host.Script = null;
        host.WaitForReplies = null;

        Assert.True(script.Finished, "the script did not end");
        Assert.True(script.ExitCode == 0, script.FailureMessage);
        Assert.Equal("Nova Quill", Data.config.username);
    }
}
