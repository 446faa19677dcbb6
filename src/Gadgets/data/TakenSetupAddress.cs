using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Gadgets.Platform;

namespace Gadgets.Data;

/// <summary>
/// A setup that failed after its prepared account had already taken the agent's address: that account now answers
/// to the new address only (the guardian's symbols stay its password). Kept in the data folder, so the next confirm
/// of the same request, in this run or a later one, signs in with that address and finishes the setup. The request's
/// own address carries the keycode, so only a digest of it is kept.
/// </summary>
internal static class TakenSetupAddress
{
    const string FileName = "setup-address.json";
    /// <summary>A digest and an address: far below this.</summary>
    const int MaxBytes = 16 * 1024;

    sealed record Saved(string RequestDigest, string TakenEmail);

    static string Path => DataFolder.Combine(FileName);

    static string Digest(string requestEmail) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(requestEmail.ToLowerInvariant())));

    public static void Save(string requestEmail, string takenEmail)
    {
        try
        {
            DataFolder.WriteAllBytesAtomic(Path, JsonSerializer.SerializeToUtf8Bytes(new Saved(Digest(requestEmail), takenEmail)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("UserManager--TakenSetupAddress: could not keep the setup's new address (" + e.Message + ")");
        }
    }

    /// <summary>The address the prepared account of <paramref name="requestEmail"/> has taken, or null.</summary>
    public static string? For(string requestEmail)
    {
        try
        {
            if (!File.Exists(Path)) return null;
            var saved = JsonSerializer.Deserialize<Saved>(DataFolder.ReadAllText(Path, MaxBytes));
            return saved != null && saved.RequestDigest == Digest(requestEmail) ? saved.TakenEmail : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            return null;
        }
    }

    public static void Clear()
    {
        try { File.Delete(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
