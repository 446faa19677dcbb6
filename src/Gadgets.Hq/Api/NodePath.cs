namespace Gadgets.Hq.Api;

/// <summary>Paths of the JSON tree ("users/&lt;uid&gt;/gadget-app"): which are well formed, and which an account may touch.</summary>
internal static class NodePath
{
    public const int MaxSegments = 32, MaxSegmentLength = 128;
    const string Forbidden = ".$#[]/\\%";

    /// <summary>The path without surrounding slashes, or null when a segment is empty, too long or holds a character a key may not.</summary>
    public static string? Normalise(string? raw)
    {
        if (raw == null) return null;
        string path = raw.Trim('/');
        if (path.Length == 0) return null;
        string[] segments = path.Split('/');
        if (segments.Length > MaxSegments) return null;
        foreach (string s in segments)
            if (s.Length is 0 or > MaxSegmentLength || s.Any(c => char.IsControl(c) || Forbidden.Contains(c))) return null;
        return path;
    }

    /// <summary>An account reads and writes only its own node users/&lt;uid&gt; and what lies beneath it.</summary>
    public static bool MayAccess(string path, string uid) => path == "users/" + uid || path.StartsWith("users/" + uid + "/", StringComparison.Ordinal);
}
