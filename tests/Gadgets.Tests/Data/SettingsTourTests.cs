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

        // HQ replies land between frames; game time moves by the fixed step only.
        host.WaitForReplies = TimeSpan.FromSeconds(10);
        int exitCode = host.RunScript(script, maxFrames: 60 * 60 * 5);
        host.WaitForReplies = null;

        Assert.True(script.Finished, "the script did not end");
        Assert.True(exitCode == 0, script.FailureMessage);
        Assert.Equal(Features.Home, Screens.ActiveName);
        Assert.Equal((uid, "Nova Quill"), (Data.config.uid, Data.config.username));
        Assert.Equal([13, 12, 0, 15], Data.GetUserKeycodeIndexes());
    }

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gadgets.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root (Gadgets.slnx) is not above " + AppContext.BaseDirectory);
    }
}
