namespace Gadgets.Bench.DayOfPlay;

/// <summary>Which part of an agent's life on the device a session plays.</summary>
public enum DayPart
{
    /// <summary>The first start with its sign-up: once per agent.</summary>
    SignUp,
    /// <summary>The first day's play after the sign-up, with missions to complete.</summary>
    FirstDay,
    /// <summary>A later day's session, with nothing new to complete.</summary>
    LaterDay,
}

/// <summary>
/// One app start: a committed script (its path from the repository's scripts folder) that the app plays headless
/// from start to end on the day's device.
/// </summary>
public sealed record Session(string Name, string Script, DayPart Part, bool HearsSpeech = false);

/// <summary>What one session cost the HQ, and how its run ended.</summary>
public sealed record SessionResult(Session Session, int ExitCode, string? Failure, Traffic Traffic, int PasswordHashes, int Mails, TimeSpan Wall)
{
    public bool Passed => ExitCode == 0;
}
