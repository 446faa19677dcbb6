using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using NSec.Cryptography;

namespace Gadgets.Hq.Accounts;

/// <summary>
/// Argon2id (m = 19 MiB, t = 2, p = 1) in the PHC string form, computed by libsodium: its 19 MiB are native
/// memory, taken and freed by each hash, so hashing leaves nothing for the collector. At most one hash per
/// core runs at once: a burst of sign-ins must queue, not swap. The hashes run on threads of their own, started
/// as the queue needs them: a thread that ends a hash takes the next one queued at once, where a hash on the
/// thread pool waited for a pool thread after each, and held one of the threads the requests run on meanwhile.
/// </summary>
internal sealed class PasswordHasher : IDisposable
{
    public const int MemoryKiB = 19 * 1024, Iterations = 2, Parallelism = 1;
    const int SaltBytes = 16, HashBytes = 32, MinHashBytes = 16;
    static readonly PasswordBasedKeyDerivationAlgorithm Argon2 = PasswordBasedKeyDerivationAlgorithm.Argon2id(
        new Argon2Parameters { MemorySize = MemoryKiB, NumberOfPasses = Iterations, DegreeOfParallelism = Parallelism });
    /// <summary>How many hashes run at once: one per core.</summary>
    public static int Concurrency => Environment.ProcessorCount;
    readonly BlockingCollection<Job> queue = new(new ConcurrentQueue<Job>());
    readonly Lazy<Task<string>> decoy;
    int runs, threads, idle;

    /// <summary>One hash asked for, and the task its asker waits on (never continued on the hashing thread).</summary>
    sealed record Job(string Password, byte[] Salt, int Length)
    {
        public TaskCompletionSource<byte[]> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public PasswordHasher()
    {
        // Checked against when an address is unknown, so a wrong address costs as long as a wrong password.
        decoy = new Lazy<Task<string>>(() => HashAsync(Convert.ToBase64String(RandomNumberGenerator.GetBytes(18))));
    }

    /// <summary>How many hashes have run: what a request costs, whichever path it takes.</summary>
    public int Runs => Volatile.Read(ref runs);

    public async Task<string> HashAsync(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = await RunAsync(password, salt);
        return $"$argon2id$v=19$m={MemoryKiB},t={Iterations},p={Parallelism}${B64(salt)}${B64(hash)}";
    }

    /// <summary>True when <paramref name="password"/> matches; a hash of another form never matches.</summary>
    public async Task<bool> VerifyAsync(string password, string? phc)
    {
        if (phc == null)
        {
            await VerifyAsync(password, await decoy.Value);
            return false;
        }
        string[] parts = phc.Split('$');
        if (parts.Length != 6 || parts[1] != "argon2id" || parts[2] != "v=19"
            || parts[3] != $"m={MemoryKiB},t={Iterations},p={Parallelism}") return false;
        byte[] salt, expected;
        try { salt = FromB64(parts[4]); expected = FromB64(parts[5]); }
        catch (FormatException) { return false; }
        // Every hash this HQ made has a 16-byte salt and a 32-byte hash; libsodium takes no other salt size.
        if (salt.Length != SaltBytes || expected.Length < MinHashBytes) return false;
        byte[] actual = await RunAsync(password, salt, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    Task<byte[]> RunAsync(string password, byte[] salt, int length = HashBytes)
    {
        var job = new Job(password, salt, length);
        queue.Add(job);
        // Another thread while more hashes wait than threads are idle, up to one per core.
        for (int started = Volatile.Read(ref threads); started < Concurrency && queue.Count > Volatile.Read(ref idle); started = Volatile.Read(ref threads))
        {
            if (Interlocked.CompareExchange(ref threads, started + 1, started) != started) continue;
            new Thread(Work) { IsBackground = true, Name = "password hash " + started }.Start();
            break;
        }
        return job.Done.Task;
    }

    void Work()
    {
        while (true)
        {
            Interlocked.Increment(ref idle);
            bool taken = queue.TryTake(out var job, Timeout.Infinite);
            Interlocked.Decrement(ref idle);
            if (!taken) return;   // the hasher was disposed and its queue is empty
            Interlocked.Increment(ref runs);
            try { job!.Done.SetResult(Derive(job.Password, job.Salt, job.Length)); }
            catch (Exception e) { job!.Done.SetException(e); }
        }
    }

    /// <summary>The hash itself, on the calling thread (the bench's ceiling calls it on threads of its own).</summary>
    internal static byte[] Derive(string password, byte[] salt, int length = HashBytes)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(password);
        try { return Argon2.DeriveBytes(utf8, salt, length); }
        finally { CryptographicOperations.ZeroMemory(utf8); }
    }

    /// <summary>No more hashes are taken; those queued still run, and the threads end after them.</summary>
    public void Dispose() => queue.CompleteAdding();

    static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=');

    static byte[] FromB64(string text) => Convert.FromBase64String(text.PadRight(text.Length + (4 - text.Length % 4) % 4, '='));
}
