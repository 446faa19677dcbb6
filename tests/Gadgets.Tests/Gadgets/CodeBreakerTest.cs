using Gadgets.Kit;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Missions;

namespace Gadgets.Tests.Kit;

/// <summary>
/// Base of the code breaker's tests: an agent on Home, then the code breaker opened from there (so its back
/// button has somewhere to go), with its help cards already seen unless a test wants the first use.
/// </summary>
public abstract class CodeBreakerTest : MissionTest
{
    protected CodeBreaker Breaker => Scene.FindAll<CodeBreaker>().Single();
    protected static RuntimeDataCodeBreaker Record => RuntimeDataCodeBreaker.instance ?? throw new InvalidOperationException("no record");
    protected string Output => Breaker.textOutput.text;
    protected string Input => Record.storedInput;

    protected void OpenCodeBreaker(bool firstUse = false)
    {
        StartAsAgentOn(Features.Home);
        if (!firstUse) Data.application.featuresUsed.AddRange([Features.CodeBreaker, Features.CodeMode]);
        Shell.SwitchFeature(Features.CodeBreaker, true);
        RunUntilScreen(Features.CodeBreaker);
    }

    /// <summary>Presses the screen's keys for each character: letters, and the space key for a space.</summary>
    protected void TypeOnKeys(string text)
    {
        foreach (char c in text) host.Press(KeyPath(c));
    }

    protected static string KeyPath(char c) =>
        c == ' ' ? "InputSpace" : "InputOutputKey" + Array.IndexOf(CodeBreaker.qwertyOrder, c - 'A');

    /// <summary>Lets every letter still showing white turn into its cipher letter.</summary>
    protected void LetLettersTurn() => host.RunSeconds(Breaker.translateSpeed + 0.05);

    /// <summary>Nudges the shift with the screen's buttons until it reads <paramref name="shift"/>.</summary>
    protected void NudgeTo(int shift)
    {
        while (Record.shiftBy != shift) host.Press(Record.shiftBy < shift ? "ButtonNudgeShift1" : "ButtonNudgeShift-1");
    }
}
