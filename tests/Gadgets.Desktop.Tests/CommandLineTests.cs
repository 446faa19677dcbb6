/*
 * Starts the built exe as a separate process through DesktopExe.Run and judges it from outside, by
 * its exit code, its two output streams and the files it leaves. The codes expected are 0 for a
 * run that ends well, 1 for no display, 2 for a bad option and 3 for a failed script expectation.
 * Tests that pass a data folder take a fresh TempFolder, so no run sees another's saved state.
 */
using Gadgets.Platform;
using Gadgets.Shell;
using Xunit.Abstractions;

namespace Gadgets.Desktop.Tests;

/// <summary>The exe's command line: headless runs, exit codes, and the messages a person sees.</summary>
public sealed class CommandLineTests(ITestOutputHelper output)
{
    [Fact]
    public void A_headless_run_of_600_frames_starts_the_shell_and_leaves_the_configuration_file()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        var run = DesktopExe.Run(["--headless", "--frames", "600", "--data-dir", data]);
        output.WriteLine(run.ToString());
        // Assert.True with the whole run as its message, so a failure shows both streams and not
        // just two differing numbers.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("FrameworkManager--Start", run.Output);
        Assert.True(File.Exists(Path.Combine(data, "config.c00")), "no config.c00 in the data folder\n" + run);
    }

    [Fact]
    public void A_headless_run_starts_its_embedded_hq_after_the_first_frame_and_the_next_frame_has_its_answer()
    {
        using var dir = new TempFolder();
        var run = DesktopExe.Run(["--headless", "--frames", "3", "--data-dir", dir.File("data")]);
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        // The text stops at the colon before the port, so any port number passes.
        Assert.Contains("Program--StartEmbeddedHq: HQ running at http://127.0.0.1:", run.Output);
        Assert.Contains("UserManager--GetAuth: assignedAuth = HqAuth(http://127.0.0.1:", run.Output);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--fps", "fast")]
    [InlineData("--size", "1280")]
    [InlineData("--script")]
    public void A_bad_option_is_named_with_the_usage_and_exit_code_2(params string[] args)
    {
        var run = DesktopExe.Run(args);
        Assert.True(run.ExitCode == 2, run.ToString());
        // The first argument is the option itself: for "--frames 0" the error must name
        // "--frames", on stderr.
        Assert.Contains(args[0], run.Errors);
        Assert.Contains("usage:", run.Errors);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_every_screen_that_screen_takes_without_a_display(string option)
    {
        var run = DesktopExe.Run([option], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(run.Errors);
        Assert.StartsWith("usage: Gadgets.Desktop", run.Output);
        Assert.Contains("--screen NAME", run.Output);

        // The exe registered its screens in its own process; this fills the list of the test
        // process, once per option, so it must bear a repeated call.
        ScreenCatalog.RegisterAll();
        Assert.Contains(GadgetsApp.FirstScreen, Screens.Names);
        // Drops everything through the heading, then blank lines and indentation. What remains
        // must equal the names in order, so any text printed after the list fails the test.
        var listed = run.Output.Split('\n', StringSplitOptions.TrimEntries)
            .SkipWhile(line => !line.StartsWith("screens for --screen", StringComparison.Ordinal)).Skip(1)
            .Where(line => line.Length > 0);
        Assert.Equal(Screens.Names, listed);
    }

    [Fact]
    public void A_failed_expectation_in_a_headless_script_exits_3_with_the_reason()
    {
        using var dir = new TempFolder();
        // The quit after the failing expectation must not turn the result into 0.
        var script = dir.Write("fail.txt", "wait 0.5\nexpect-screen Nowhere\nquit\n");
        var run = DesktopExe.Run(["--headless", "--data-dir", dir.File("data"), "--script", script]);
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("expected 'Nowhere'", run.All);
    }

    [Fact]
    public void A_headless_script_that_ends_ends_the_run_with_exit_code_0()
    {
        using var dir = new TempFolder();
        var script = dir.Write("ok.txt", "wait 0.5\nexpect-screen Intro\nquit\n");
        // No frame limit is given, so the script has to end the run; otherwise DesktopExe.Run
        // kills it after three minutes and throws.
        var run = DesktopExe.Run(["--headless", "--data-dir", dir.File("data"), "--script", script, "--stats"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("stats: update median", run.Output);
        Assert.Contains("stats: peak memory", run.Output);
    }

    [SkippableFact]
    public void Without_a_display_a_windowed_run_says_in_one_line_what_to_do_and_exits_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux decides by DISPLAY");
        using var dir = new TempFolder();
        var run = DesktopExe.Run(["--data-dir", dir.File("data")], env =>
        {
            // Either variable alone counts as a display, so both must go.
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.True(run.ExitCode == 1, run.ToString());
        var lines = run.All.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Both streams together may hold one non-blank line, so a stack trace or an extra log line
        // fails here.
        var line = Assert.Single(lines);
        Assert.Contains("DISPLAY", line);
        Assert.Contains("--headless", line);
    }
}
