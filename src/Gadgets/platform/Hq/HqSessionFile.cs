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
            DataFolder.WriteAllBytesAtomic(Path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("HqAuth--SaveSession: could not keep the session (" + e.Message + "); the next start asks for a sign-in");
        }
    }

    /// <summary>The session kept for this HQ, or null. Loopback addresses count as one HQ: the app's own HQ gets a new port each run.</summary>
    /// <summary>A kept session is a token and a few names: far below this.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>
    /// The session kept for this HQ, or null. Loopback addresses count as one HQ: the app's own HQ gets a new port
    /// each run. A file that cannot be read (too large, not a file, not a session) is kept aside, so it is read once.
    /// </summary>
    public static Saved? Load(string hq)
    {
        if (!File.Exists(Path) && !Directory.Exists(Path)) return null;
        try
        {
            var saved = JsonSerializer.Deserialize<Saved>(LocalFile.ReadBounded(Path, MaxBytes));
            if (saved == null || string.IsNullOrEmpty(saved.Token) || string.IsNullOrEmpty(saved.Uid)) return null;
            return SameHq(saved.Hq, hq) ? saved : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Warning("HqAuth--LoadSession: the kept session could not be read (" + e.GetType().Name + ": " + e.Message + "); signed out, keeping it aside");
            Gadgets.Data.RecordFile.KeepAside(Path, "HqAuth--LoadSession");
            return null;
        }
    }

    /// <summary>Whether a session is kept (read or not): a start that has one will call the HQ at once.</summary>
    public static bool Exists => File.Exists(Path);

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
