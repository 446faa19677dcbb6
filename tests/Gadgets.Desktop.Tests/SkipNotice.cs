using Xunit.Abstractions;
using Xunit.Sdk;

namespace Gadgets.Desktop.Tests;

/// <summary>
/// Skips a test that cannot run here, and says why where a person sees it: `dotnet test` shows a skip's reason only
/// at its "normal" verbosity, but prints xunit's diagnostic messages (on in xunit.runner.json) at the default one.
/// Each reason is told once per test class.
/// </summary>
public sealed class SkipNotice(IMessageSink diagnostics)
{
    readonly HashSet<string> told = [];

    public void Unless(bool canRun, string reason)
    {
        if (!canRun)
            lock (told)
                if (told.Add(reason)) diagnostics.OnMessage(new DiagnosticMessage("skipped: " + reason));
        Skip.IfNot(canRun, reason);
    }
}
