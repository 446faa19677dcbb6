namespace Gadgets.Bench.DayOfPlay;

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
