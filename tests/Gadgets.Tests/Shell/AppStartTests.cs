/*
 * Boots the whole app without a window and checks what it leaves behind: the active screen, the
 * shell's singletons, the log and the files in the data folder. Two tests call
 * GadgetsApp.Configure and then Start themselves and run 600 frames so that the intro can finish;
 * the others use StartOn to begin on a named screen. Dispose lets go of the log file before the
 * base class cleans up.
 */
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;

namespace Gadgets.Tests.Shell;

public class AppStartTests : ShellTest
{
    [Fact]
    public void The_app_boots_through_the_intro_to_signed_out_and_leaves_its_configuration_in_the_data_folder()
    {
        GadgetsApp.Configure(new AppOptions { DataDir = dataDir, Headless = true });
        GadgetsApp.Start();
        host.RunFrames(600);

        Assert.Equal(Features.SignedOut, Screens.ActiveName);
        Assert.True(File.Exists(Path.Combine(dataDir, "config.c00")));
        Assert.True(Logged("FrameworkManager--Awake: starting the shell on screen 'Intro'"));
        Assert.True(Logged("FrameworkManager--Start: shell started, first target 'SignedOut'"));
        Assert.True(Logged("DataManager--LoadConfigData: load '"));
        Assert.DoesNotContain(logs, l => l.level == LogLevel.Error);
    }

    /// <summary>
    /// A skipped test stops at Skip.If, so nothing below it runs on Windows.
    /// </summary>
    [SkippableFact]
    public void A_fifo_in_place_of_the_configuration_holds_up_nothing_and_stale_temporary_files_go_at_start()
    {
        Skip.If(OperatingSystem.IsWindows(), "no FIFOs in a Windows folder");
        Directory.CreateDirectory(dataDir);
        string config = Path.Combine(dataDir, "config.c00"), stale = config + ".tmp-" + (1 << 30) + "-1";
        // The FIFO takes the configuration's own path. Opening one to read normally blocks until a
        // writer appears, which is why the boot runs inside Fifo.WithoutHanging.
        Fifo.Make(config);
        File.WriteAllText(stale, "half a record");

        Fifo.WithoutHanging([config], () =>
        {
            GadgetsApp.Configure(new AppOptions { DataDir = dataDir, Headless = true });
            GadgetsApp.Start();
            host.RunFrames(600);
            return true;
        });

        Assert.Equal(Features.SignedOut, Screens.ActiveName);
        // The unusable entry ends up beside the configuration under the corrupt suffix, and the
        // boot still reaches the signed-out screen.
        Assert.True(File.Exists(config + Gadgets.Data.RecordFile.CorruptSuffix));
        Assert.True(Logged("DataManager--LoadConfigData: "));
        Assert.False(File.Exists(stale));
    }

    [Fact]
    public void Started_on_another_screen_the_app_builds_its_singletons_first_and_holds_nothing_back()
    {
        StartOn(Features.Home);
        Assert.Equal(Features.Home, Screens.ActiveName);
        Assert.NotNull(AudioManager.instance);
        Assert.NotNull(Gadgets.Missions.StickerManager.instance);
        Assert.Same(Gadgets.Missions.StickerManager.instance, Shell.sticker);
        Assert.False(Shell.postponeSwitchFeature);
        Assert.True(Shown(Shell.goMaxNavigation));
        Assert.Same(Scene.FindActive(Features.Home), Shell.goFeature);
        Assert.Same(Shell.worldCamera, Scene.FindActive(Features.Home)!.GetComponent<Canvas>()!.worldCamera);
    }

    [Fact]
    public void An_unknown_first_screen_is_logged_and_the_app_starts_on_the_intro()
    {
        StartOn("NoSuchScreen");
        Assert.Equal(Features.Intro, Screens.ActiveName);
        Assert.True(Logged("GadgetsApp--Start: there is no screen named 'NoSuchScreen'"));
        // Inactive objects are searched too, so a second manager left switched off by the fallback
        // would also be found.
        Assert.Single(Scene.FindAll<FrameworkManager>(includeInactive: true));
    }

    public override void Dispose()
    {
        Log.DetachFile();
        base.Dispose();
    }
}
