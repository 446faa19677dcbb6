/*
 * Plays the scripted tour headlessly from Home, and passes when the runner returns 0, the script
 * reports itself finished and the Voice Changer is the active screen.
 */
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Missions;

/// <summary>The committed tour of scripts/home-tour.txt, run headless as the exe runs it.</summary>
public class HomeTourTests : MissionTest
{
    static string ScriptPath()
    {
        // Climbs from the test binaries' folder to the first one holding Gadgets.slnx; above the
        // drive root Parent is null, which ends the loop.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gadgets.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("the repository root (Gadgets.slnx) is not above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "scripts", "home-tour.txt");
    }

    [Fact]
    public void The_tour_from_Home_through_every_button_to_a_pinned_mission_runs_to_its_end()
    {
        StartOn(Features.Home);
        var script = ScriptRunner.FromFile(ScriptPath(), _ => { });
        int exit = host.RunScript(script, 60 * 120);
        Assert.True(exit == 0 && script.Finished, script.FailureMessage ?? "the tour did not finish");
        Assert.Equal(Features.VoiceChanger, Screens.ActiveName);
    }
}
