namespace Gadgets.Bench.DayOfPlay;

/// <summary>The whole day: its sessions in order, and their sums.</summary>
public sealed record DayResult(IReadOnlyList<SessionResult> Sessions)
{
    public bool Passed => Sessions.All(s => s.Passed);
    public SessionSum Of(DayPart part) => new(Sessions.Where(s => s.Session.Part == part));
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
