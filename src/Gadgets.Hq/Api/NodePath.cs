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
        // Segment by segment over the text itself: every signed-in request's path comes through here.
        int segments = 0;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var segment = path.AsSpan()[range];
            if (++segments > MaxSegments || segment.Length is 0 or > MaxSegmentLength || segment.ContainsAny(NotInKeys)) return null;
            foreach (char c in segment)
                if (char.IsControl(c)) return null;
        }
        return path;
    }

    static readonly System.Buffers.SearchValues<char> NotInKeys = System.Buffers.SearchValues.Create(Forbidden);

    /// <summary>An account reads and writes only its own node users/&lt;uid&gt; and what lies beneath it.</summary>
    public static bool MayAccess(string path, string uid) =>
        path.StartsWith(UsersPrefix, StringComparison.Ordinal) && path.AsSpan(UsersPrefix.Length).StartsWith(uid, StringComparison.Ordinal)
        && (path.Length == UsersPrefix.Length + uid.Length || path[UsersPrefix.Length + uid.Length] == '/');

    const string UsersPrefix = "users/";
}
