/*
 * Compares the HQ's PasswordHasher with a managed Argon2id library, byte for byte and in both
 * directions. Managed computes the raw hash with the library, and B64 and FromB64 convert to and
 * from the unpadded base64 of the stored text, whose parts, split at $, are variant, version,
 * parameters, salt and hash. Other tests verify a fixed stored hash, run more hashes at once than
 * the hasher works on together, dispose it with work still queued, and give it texts it must
 * reject without throwing.
 */
using System.Security.Cryptography;
using System.Text;
using Gadgets.Hq.Accounts;

namespace Gadgets.Hq.Tests;

/// <summary>
/// Every stored hash keeps working across the change of Argon2id implementation: hashes made by the managed one
/// the HQ used before verify with the HQ's hasher, and the HQ's hashes are the managed one's bytes.
/// </summary>
public sealed class PasswordHasherTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case has its own hasher and Dispose
    /// ends it.
    /// </summary>
    readonly PasswordHasher hasher = new();

    public void Dispose() => hasher.Dispose();

    /// <summary>The managed implementation with the HQ's parameters, as it hashed before.</summary>
    static byte[] Managed(string password, byte[] salt, int length = 32)
    {
        using var argon = new Konscious.Security.Cryptography.Argon2id(Encoding.UTF8.GetBytes(password))
        {
            Salt = salt, MemorySize = PasswordHasher.MemoryKiB, Iterations = PasswordHasher.Iterations,
            DegreeOfParallelism = PasswordHasher.Parallelism,
        };
        return argon.GetBytes(length);
    }

    static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=');

    /// <summary>
    /// Puts back the padding that B64 cut off: 22 characters (16 bytes) get two signs and 43 (32
    /// bytes) get one. The outer % 4 keeps a length that is already a multiple of four from getting
    /// four.
    /// </summary>
    static byte[] FromB64(string text) => Convert.FromBase64String(text.PadRight(text.Length + (4 - text.Length % 4) % 4, '='));

    public static TheoryData<string> Passwords => new() { "a1b2c3d4", "Ünïcødé ✓ 🚀 secret", "k", new string('x', 300) };

    [Theory]
    [MemberData(nameof(Passwords))]
    public async Task A_hash_made_by_the_managed_hasher_verifies_and_the_managed_hasher_makes_the_same_bytes_as_a_new_one(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        // The parameters are written out here while Managed takes them from PasswordHasher's
        // constants, so changing a constant breaks this test, as it would part new hashes from
        // stored ones.
        string old = $"$argon2id$v=19$m=19456,t=2,p=1${B64(salt)}${B64(Managed(password, salt))}";
        Assert.True(await hasher.VerifyAsync(password, old), "an old hash did not verify");
        Assert.False(await hasher.VerifyAsync(password + "!", old), "an old hash verified a wrong password");

        string made = await hasher.HashAsync(password);
        string[] parts = made.Split('$');
        // The text starts with $, so the first part is empty, the salt is parts[4] and the hash
        // parts[5].
        Assert.Equal(["", "argon2id", "v=19", "m=19456,t=2,p=1"], parts[..4]);
        // The new hash has a salt of its own, so the managed hasher must run again with that salt
        // before the bytes can be compared.
        Assert.Equal(B64(Managed(password, FromB64(parts[4]))), parts[5]);
    }

    [Fact]
    public async Task A_hash_stored_by_the_managed_hasher_before_still_verifies()
    {
        // Made by the managed hasher for "Rocket-Brain-7" (a salt of 16 bytes, a hash of 32) and kept as stored.
        const string Stored = "$argon2id$v=19$m=19456,t=2,p=1$fTnXXuWvvpUNInnxCM51Jg$PvyUAtRTwsqRrPI8kx071V0EM1aHmtyDrLQCMn0FZvw";
        Assert.True(await hasher.VerifyAsync("Rocket-Brain-7", Stored));
        Assert.False(await hasher.VerifyAsync("Rocket-Brain-8", Stored));
    }

    [Fact]
    public async Task A_burst_of_hashes_all_finish_each_its_own_and_those_queued_when_the_hasher_ends_still_run()
    {
        using var burst = new PasswordHasher();
        // More than twice what runs at once, so some must wait in the queue: a Concurrency of 4
        // would give 11 passwords.
        string[] passwords = [.. Enumerable.Range(0, PasswordHasher.Concurrency * 2 + 3).Select(i => "burst-" + i)];
        string[] hashes = await Task.WhenAll(passwords.Select(burst.HashAsync));
        Assert.All(await Task.WhenAll(passwords.Select((p, i) => burst.VerifyAsync(p, hashes[i]))), Assert.True);
        // Each password meets its neighbour's hash, the last one the first, which shows that the
        // matches above were not simply true for everything.
        Assert.All(await Task.WhenAll(passwords.Select((p, i) => burst.VerifyAsync(p, hashes[(i + 1) % hashes.Length]))), Assert.False);
        // One hash and two verifications for each password: 11 passwords would make 33 runs.
        Assert.Equal(passwords.Length * 3, burst.Runs);

        // ToArray starts the hashes now; a lazy query would start them only after Dispose, when
        // HashAsync throws.
        var queued = passwords.Select(burst.HashAsync).ToArray();
        burst.Dispose();
        Assert.All(await Task.WhenAll(queued), h => Assert.StartsWith("$argon2id$", h, StringComparison.Ordinal));
        await Assert.ThrowsAsync<InvalidOperationException>(() => burst.HashAsync("after the end"));
    }

    [Theory]
    [InlineData("$argon2id$v=19$m=19456,t=2,p=1$c2FsdA$aGFzaGhhc2hoYXNoaGFzaGhhc2hoYXNoaGFzaGhhc2g")] // a 4-byte salt
    [InlineData("$argon2id$v=19$m=19456,t=2,p=1$c2FsdHNhbHRzYWx0c2FsdA$aGFzaA")] // a 4-byte hash
    [InlineData("$argon2id$v=19$m=19456,t=2,p=1$not*base64$aGFzaA")]
    [InlineData("$argon2i$v=19$m=19456,t=2,p=1$c2FsdHNhbHRzYWx0c2FsdA$aGFzaGhhc2hoYXNoaGFzaGhhc2hoYXNoaGFzaGhhc2g")]
    [InlineData("$argon2id$v=19$m=65536,t=3,p=4$c2FsdHNhbHRzYWx0c2FsdA$aGFzaGhhc2hoYXNoaGFzaGhhc2hoYXNoaGFzaGhhc2g")]
    public async Task A_hash_of_another_form_never_matches_and_never_throws(string stored) =>
        Assert.False(await hasher.VerifyAsync("whatever1", stored));
}
