using System.Globalization;
using Gadgets.Hq;
using Gadgets.Hq.Secrets;
using Gadgets.Hq.Storage;

// Usage: Gadgets.HqCrashWriter FILE KEY_HEX CLIENTS PREFIX
// CLIENTS loops at once, each writing users/PREFIX-c/gadget-app = {"n":1}, {"n":2}, … into the SQLite store FILE,
// and printing "c n" once the store has answered that write. Every 20 ms it prints "# BATCHES WRITES" so far.
string file = args[0];
var box = new SecretBox(Convert.FromHexString(args[1]));
int clients = int.Parse(args[2], CultureInfo.InvariantCulture);
string prefix = args[3];

await using var store = new SqliteHqStore(file, box, NodeLimits.Of(new HqLimits()));
await store.InitializeAsync();
var output = Console.Out;
var gate = new object();
void Say(string line)
{
    lock (gate)
    {
        output.WriteLine(line);
        output.Flush();
    }
}

// A thread of its own: on a busy machine a pool-run timer fell behind the 64 writing loops, and a round could end
// before any count after its first batch was printed.
new Thread(() =>
{
    while (true)
    {
        Thread.Sleep(20);
        var (batches, writes) = store.NodeWrites.Committed;
        Say(FormattableString.Invariant($"# {batches} {writes}"));
    }
})
{ IsBackground = true }.Start();
await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
{
    for (int n = 1; ; n++)
    {
        await store.WriteNodeAsync($"users/{prefix}-{c}/gadget-app", FormattableString.Invariant($"{{\"n\":{n}}}"));
        Say(FormattableString.Invariant($"{c} {n}"));
    }
})));
