using Gadgets.Data;
using MimeKit;
using Xunit.Abstractions;

namespace Gadgets.Desktop.Tests;

/// <summary>
/// The committed scripted run of the whole way in (scripts/whole-way-in), on the exe with its embedded HQ: the
/// sign-up request, then, with the four symbols read from the HQ's mail, the setup, the scanner, Home, a sign-out
/// and sign-in with a wrong keycode first, and a reminder for the guardian.
/// </summary>
public sealed class WholeWayInScriptTests(ITestOutputHelper output)
{
    const string Guardian = "guardian.script@example.org", Agent = "Scripted Silver Fox";
    static string Script(string name) => DesktopExe.RepoFile(Path.Combine("scripts", "whole-way-in", name));

    ExeRun RunScript(string dataDir, string script)
    {
        var run = DesktopExe.Run(["--headless", "--data-dir", dataDir, "--script", script]);
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, Path.GetFileName(script) + " failed: " + run);
        return run;
    }

    static List<MimeMessage> Mails(string dataDir) =>
        [.. Directory.GetFiles(dataDir, "*.eml", SearchOption.AllDirectories).Order().Select(f => MimeMessage.Load(f))
            .Where(m => m.To.Mailboxes.Any(b => string.Equals(b.Address, Guardian, StringComparison.OrdinalIgnoreCase)))];

    /// <summary>The symbols as a guardian reads them in the mail's text: "1. Rocket" … "4. Brain".</summary>
    static int[] Symbols(MimeMessage mail) =>
        [.. (mail.TextBody ?? "").Split('\n').Select(l => l.Trim())
            .Where(l => l.Length > 3 && char.IsDigit(l[0]) && l[1] == '.')
            .Select(l => KeycodeEncoding.KC_DESCS.ToList().IndexOf(l[3..]))];

    static string KeyOf(int symbol) => symbol < 9 ? ((char)('1' + symbol)).ToString() : symbol == 9 ? "0" : ((char)('A' + symbol - 10)).ToString();

    [Fact]
    public void The_scripted_run_signs_up_with_the_mailed_symbols_signs_in_again_and_gets_a_reminder()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        RunScript(data, Script("1-sign-up-request.script"));
        var signUp = Assert.Single(Mails(data));
        int[] symbols = Symbols(signUp);
        Assert.Equal(4, symbols.Length);
        Assert.DoesNotContain(-1, symbols);

        string secondRun = File.ReadAllText(Script("2-setup-sign-in-and-recovery.script"));
        for (int i = 0; i < 4; i++)
            secondRun = secondRun.Replace("{SYMBOL" + (i + 1) + "}", symbols[i].ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{KEY" + (i + 1) + "}", KeyOf(symbols[i]), StringComparison.Ordinal)
                .Replace("{WRONG" + (i + 1) + "}", KeyOf((symbols[i] + 1) % 16), StringComparison.Ordinal);
        var run = RunScript(data, dir.Write("secondRun.script", secondRun));
        Assert.Contains("DataManager--OnUserSignIn: post user sign in actions", run.Output);

        var reminder = Assert.Single(Mails(data).Skip(1));
        Assert.Contains(Agent, reminder.TextBody ?? "", StringComparison.Ordinal);
    }
}
