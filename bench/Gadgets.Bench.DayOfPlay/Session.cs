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

/// <summary>The whole day: its sessions in order, and their sums.</summary>
public sealed record DayResult(IReadOnlyList<SessionResult> Sessions)
{
    public bool Passed => Sessions.All(s => s.Passed);
    /// <summary>The first start with its sign-up, once per agent.</summary>
    public SessionSum SignUp => new(Sessions.Where(s => s.Session.SignUp));
    /// <summary>The sessions of a day of play after it.</summary>
    public SessionSum Play => new(Sessions.Where(s => !s.Session.SignUp));
    public SessionSum All => new(Sessions);
}

/// <summary>The sums over some sessions.</summary>
public sealed record SessionSum(IEnumerable<SessionResult> Of)
{
    public int Sessions => Of.Count();
    public Traffic Traffic => Traffic.Sum(Of.Select(s => s.Traffic));
    public int PasswordHashes => Of.Sum(s => s.PasswordHashes);
    public int Mails => Of.Sum(s => s.Mails);
}
