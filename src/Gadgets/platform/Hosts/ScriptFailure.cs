namespace Gadgets.Platform;

/// <summary>A script step that a person could not have done, or an expectation that did not hold.</summary>
public sealed class ScriptFailure(string message) : Exception(message)
{
    public const int ExitCode = 3;
}
