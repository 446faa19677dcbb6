using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Gadgets.Platform;

/// <summary>
/// Drives the app like a person would, one command a line (see the README). The host calls
/// <see cref="BeforeFrame"/> before every frame; commands that take time span as many frames as they need.
/// </summary>
public sealed class ScriptRunner
{
    readonly IEnumerator steps;
    readonly Action<string> screenshot;

    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }
    public string? FailureMessage { get; private set; }

    /// <param name="lines">The script.</param>
    /// <param name="screenshot">Writes a picture of the window to the file; the headless host has none.</param>
    public ScriptRunner(IEnumerable<string> lines, Action<string> screenshot)
    {
        this.screenshot = screenshot;
        // The script is copied here, but none of it runs until the first BeforeFrame, because an
        // iterator's body waits for MoveNext.
        steps = Run(lines.ToList());
    }

    public static ScriptRunner FromFile(string path, Action<string> screenshot) => new(File.ReadAllLines(path), screenshot);

    public void BeforeFrame()
    {
        if (Finished) return;
        try
        {
            if (!steps.MoveNext()) Finished = true;
        }
        catch (ScriptFailure e)
        {
            Fail(e.Message);
        }
    }

    /// <summary>The host has stopped: says so when the script had not ended by then, and gives the run's exit code.</summary>
    public int EndAfterFrameLimit(int frames)
    {
        // Only a warning: the exit code stays 0 for a script cut short without a failed step.
        if (!Finished) Log.Warning("Script--Run: the run ended after " + frames + " frames, before the script did");
        return ExitCode;
    }

    /// <summary>
    /// Ends the script without throwing into the host's frame loop; HeadlessHost turns the exit
    /// code and message back into an exception for its callers.
    /// </summary>
    void Fail(string message)
    {
        FailureMessage = message;
        ExitCode = ScriptFailure.ExitCode;
        Finished = true;
        Log.Error("Script--Run: " + message);
    }

    IEnumerator Run(List<string> lines)
    {
        for (int n = 0; n < lines.Count; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] words = line.Split(' ', 2, StringSplitOptions.TrimEntries);
            string command = words[0];
            string rest = words.Length > 1 ? words[1] : "";
            IEnumerator? step;
            // Command parses most arguments at once, while a step's own body fails only in
            // MoveNext, so both places add the line number. It is n + 1, counting blank and
            // comment lines too.
            try { step = Command(command, rest); }
            catch (ScriptFailure e) { throw new ScriptFailure($"line {n + 1} ({line}): {e.Message}"); }
            // A quit ends the script successfully and skips the remaining lines.
            if (step == null) { Finished = true; yield break; }
            while (true)
            {
                // The result is carried out of the try block because C# forbids a yield inside a
                // try that has a catch.
                bool more;
                try { more = step.MoveNext(); }
                catch (ScriptFailure e) { throw new ScriptFailure($"line {n + 1} ({line}): {e.Message}"); }
                if (!more) break;
                yield return null;
            }
        }
    }

    /// <summary>One command as frame steps; null for quit.</summary>
    IEnumerator? Command(string command, string rest)
    {
        switch (command)
        {
            case "wait": return WaitSeconds(Seconds(rest));
            case "press": return Press(rest, 0);
            case "hold":
                {
                    var (path, seconds) = SplitLast(rest);
                    return Press(path, Seconds(seconds));
                }
            case "swipe":
                {
                    var n = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (n.Length != 5) throw new ScriptFailure("swipe needs X1 Y1 X2 Y2 SECONDS");
                    return Swipe(new Vector2(Number(n[0]), Number(n[1])), new Vector2(Number(n[2]), Number(n[3])), Seconds(n[4]));
                }
            case "drag":
                {
                    // From the object's centre, by a distance in window pixels: a slider's knob, wherever the layout put it.
                    var n = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (n.Length != 4) throw new ScriptFailure("drag needs PATH DX DY SECONDS");
                    var from = Automation.PressPoint(n[0]);
                    return Swipe(from, from + new Vector2(Number(n[1]), Number(n[2])), Seconds(n[3]));
                }
            case "type":
                {
                    var parts = rest.Split(' ', 2);
                    return TypeInto(parts[0], parts.Length > 1 ? Unescape(parts[1]) : "");
                }
            case "key": return PressKeys([.. rest.Split('+').Select(Automation.ParseKey)]);
            case "keyboard": return EnterText(Unescape(rest));
            case "screenshot": return Once(() => screenshot(rest));
            case "expect-text":
                {
                    var parts = rest.Split(' ', 2);
                    string expected = parts.Length > 1 ? Unescape(parts[1]) : "";
                    return Once(() =>
                    {
                        string actual = Automation.TextOf(parts[0]);
                        if (actual != expected)
                            throw new ScriptFailure($"'{parts[0]}' shows \"{Escape(actual)}\", expected \"{Escape(expected)}\"");
                    });
                }
            case "expect-screen":
                return Once(() =>
                {
                    if (Screens.ActiveName != rest) throw new ScriptFailure($"the screen is '{Screens.ActiveName}', expected '{rest}'");
                });
            case "expect-pressable": return Once(() => Automation.PressPoint(rest));
            case "within":
                {
                    var (seconds, expectation) = SplitFirst(rest);
                    return Within(Seconds(seconds), expectation);
                }
            case "quit": return null;
            default: throw new ScriptFailure("unknown command '" + command + "'");
        }
    }

    /// <summary>
    /// An expectation checked every frame until it holds, failing with its own message once the time is up: a
    /// reply from HQ takes as long as the machine takes, and a fixed wait before the check fails on a slow one.
    /// </summary>
    IEnumerator Within(double seconds, string expectation)
    {
        var (command, rest) = SplitFirst(expectation);
        if (!command.StartsWith("expect-", StringComparison.Ordinal)) throw new ScriptFailure("within takes an expect- command");
        double until = Time.SinceStart + seconds;
        while (true)
        {
            try
            {
                // A new step is built for each try, since a finished iterator cannot run again.
                // One MoveNext completes it because expectations never yield, and the prefix check
                // rules out the null of quit.
                Command(command, rest)!.MoveNext();
                yield break;
            }
            catch (ScriptFailure) when (Time.SinceStart + 1e-6 < until) { }
            yield return null;
        }
    }

    static (string, string) SplitFirst(string s)
    {
        string[] words = s.Split(' ', 2, StringSplitOptions.TrimEntries);
        if (words.Length < 2) throw new ScriptFailure("needs SECONDS and a command");
        return (words[0], words[1]);
    }

    /// <summary>
    /// Defers the action to the step's turn and uses no frame, so a check sees the state left by
    /// the last engine tick.
    /// </summary>
    static IEnumerator Once(Action action)
    {
        action();
        yield break;
    }

    static IEnumerator WaitSeconds(double seconds)
    {
        // The small tolerance keeps rounding in the summed frame times from costing an extra
        // frame; a wait of 0 takes none.
        double until = Time.SinceStart + seconds;
        while (Time.SinceStart + 1e-6 < until) yield return null;
    }

    static IEnumerator Press(string path, double holdSeconds)
    {
        // Checked and located once, before the pointer goes down; the release uses the same point
        // even if the object has moved since.
        var point = Automation.PressPoint(path);
        Input.PointerDown(0, point.X, point.Y);
        yield return null;
        // The wait starts after the first pressed frame, so a hold lasts its seconds plus that
        // frame.
        if (holdSeconds > 0)
        {
            var wait = WaitSeconds(holdSeconds);
            while (wait.MoveNext()) yield return null;
        }
        Input.PointerUp(0, point.X, point.Y);
        // Gives the engine a frame to handle the release before the next command looks at the
        // result.
        yield return null;
    }

    static IEnumerator Swipe(Vector2 from, Vector2 to, double seconds)
    {
        Input.PointerDown(0, from.X, from.Y);
        yield return null;
        double start = Time.SinceStart;
        while (Time.SinceStart - start + 1e-6 < seconds)
        {
            // The fraction of time elapsed: 0.25 s into a 1 s swipe from x 100 to 500 gives x 200.
            // With 0 seconds the loop is skipped, so nothing is divided by zero.
            float t = (float)Math.Clamp((Time.SinceStart - start) / seconds, 0, 1);
            var p = Vector2.Lerp(from, to, t);
            Input.PointerMove(0, p.X, p.Y);
            yield return null;
        }
        // The loop stops short of the end, so this move lands exactly on the target, one frame
        // before the release.
        Input.PointerMove(0, to.X, to.Y);
        yield return null;
        Input.PointerUp(0, to.X, to.Y);
        yield return null;
    }

    static IEnumerator TypeInto(string path, string text)
    {
        var input = Automation.InputOf(path);
        input.Focus();
        // Replaces the whole value at once instead of sending keystrokes.
        input.text = text;
        yield return null;
    }

    /// <summary>Characters typed in one frame, as a window's text entry gives them: into the text input that has the focus.</summary>
    static IEnumerator EnterText(string text)
    {
        foreach (char c in text) Input.TextEntered(c);
        yield return null;
    }

    /// <summary>A key, or a chord such as "LeftControl+Z": held down together in one frame, released in the next.</summary>
    static IEnumerator PressKeys(Key[] keys)
    {
        foreach (var key in keys) Input.KeyDown(key);
        yield return null;
        foreach (var key in keys) Input.KeyUp(key);
        yield return null;
    }

    static (string, string) SplitLast(string s)
    {
        int i = s.LastIndexOf(' ');
        if (i < 0) throw new ScriptFailure("needs PATH SECONDS");
        return (s[..i], s[(i + 1)..]);
    }

    /// <summary>
    /// Parsed the same under every system language, with a point for decimals; negative values and
    /// NaN fail the comparison.
    /// </summary>
    static double Seconds(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0
            ? v : throw new ScriptFailure("'" + s + "' is not a number of seconds");

    static float Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            ? v : throw new ScriptFailure("'" + s + "' is not a number");

    /// <summary>
    /// Scripts hold one command a line, so a backslash and n stand for a line break; Escape
    /// reverses this to keep failure messages on one line.
    /// </summary>
    static string Unescape(string s) => s.Replace("\\n", "\n");
    static string Escape(string s) => s.Replace("\n", "\\n");
}
