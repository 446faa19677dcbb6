using System.Text.Json;

namespace Gadgets.Platform;

/// <summary>
/// The signed-in session kept in the data folder, readable by its owner only, so a sign-in survives a restart.
/// It holds the bearer token, never a password.
/// </summary>
internal static class HqSessionFile
{
    public const string FileName = "hq-session.json";

    internal sealed record Saved(string Hq, string Token, string Uid, string Email, string? DisplayName);

    static string Path => DataFolder.Combine(FileName);

    public static void Save(string hq, HqUser user)
    {
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(new Saved(hq, user.Token, user.UserId, user.Email, user.DisplayName));
        try
        {
            DataFolder.WriteAllBytesAtomic(Path, json, ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("HqAuth--SaveSession: could not keep the session (" + e.Message + "); the next start asks for a sign-in");
        }
    }

    /// <summary>The session kept for this HQ, or null. Loopback addresses count as one HQ: the app's own HQ gets a new port each run.</summary>
    public static Saved? Load(string hq)
    {
        try
        {
            if (!File.Exists(Path)) return null;
            var saved = JsonSerializer.Deserialize<Saved>(DataFolder.ReadAllText(Path));
            if (saved == null || string.IsNullOrEmpty(saved.Token) || string.IsNullOrEmpty(saved.Uid)) return null;
            return SameHq(saved.Hq, hq) ? saved : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("HqAuth--LoadSession: the kept session could not be read (" + e.GetType().Name + "); signed out");
            return null;
        }
    }

    public static void Delete()
    {
        try { File.Delete(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("HqAuth--DeleteSession: could not remove the kept session (" + e.Message + ")");
        }
    }

    static bool SameHq(string a, string b)
    {
        if (string.Equals(a.TrimEnd('/'), b.TrimEnd('/'), StringComparison.OrdinalIgnoreCase)) return true;
        return Uri.TryCreate(a, UriKind.Absolute, out var ua) && Uri.TryCreate(b, UriKind.Absolute, out var ub)
            && ua.IsLoopback && ub.IsLoopback && ua.Scheme == ub.Scheme;
    }
}
