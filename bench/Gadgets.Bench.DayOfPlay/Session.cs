namespace Gadgets.Bench.DayOfPlay;

/// <summary>
/// One app start of the day: a committed script (its path from the repository's scripts folder) that the app plays
/// headless from start to end on the day's device. <paramref name="SignUp"/> marks the sessions that happen once per
/// agent (the first start with its sign-up), not every day.
/// </summary>
public sealed record Session(string Name, string Script, bool SignUp = false, bool HearsSpeech = false);

/// <summary>What one session cost the HQ, and how its run ended.</summary>
public sealed record SessionResult(Session Session, int ExitCode, string? Failure, Traffic Traffic, int PasswordHashes, int Mails, TimeSpan Wall)
{
    public bool Passed => ExitCode == 0;
}
