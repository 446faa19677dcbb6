using System.Security.Cryptography;
using System.Text;
using Konscious.Security.Cryptography;

namespace Gadgets.Hq.Accounts;

/// <summary>
/// Argon2id (m = 19 MiB, t = 2, p = 1) in the PHC string form. At most one hash per core runs at once: each
/// takes 19 MiB and a core for about a tenth of a second, and a burst of sign-ins must queue, not swap.
/// </summary>
internal sealed class PasswordHasher : IDisposable
{
    public const int MemoryKiB = 19 * 1024, Iterations = 2, Parallelism = 1;
    const int SaltBytes = 16, HashBytes = 32;
    readonly SemaphoreSlim gate = new(Environment.ProcessorCount);
    readonly Lazy<Task<string>> decoy;
    int runs;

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
        byte[] actual = await RunAsync(password, salt, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    async Task<byte[]> RunAsync(string password, byte[] salt, int length = HashBytes)
    {
        await gate.WaitAsync();
        Interlocked.Increment(ref runs);
        try
        {
            return await Task.Run(() =>
            {
                using var argon = new Argon2id(Encoding.UTF8.GetBytes(password))
                {
                    Salt = salt, MemorySize = MemoryKiB, Iterations = Iterations, DegreeOfParallelism = Parallelism,
                };
                return argon.GetBytes(length);
            });
        }
        finally { gate.Release(); }
    }

    public void Dispose() => gate.Dispose();

    static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=');

    static byte[] FromB64(string text) => Convert.FromBase64String(text.PadRight(text.Length + (4 - text.Length % 4) % 4, '='));
}
