using System.Data.Common;
using System.Text.Json.Nodes;

namespace Gadgets.Hq.Storage;

/// <summary>
/// The JSON tree as rows: a node is stored at its path, or lies inside a stored ancestor's value, or is made of
/// stored descendants; no stored node lies beneath another. What reads and writes share.
/// </summary>
internal static class NodeTree
{
    /// <summary>Makes a command of SQL and named parameters (on a connection, in a transaction, perhaps prepared).</summary>
    public delegate DbCommand CommandMaker(string sql, params (string Name, object? Value)[] parameters);

    /// <summary>
    /// In one query: the sealed value stored at <paramref name="path"/> (when <paramref name="includeSelf"/>) and a
    /// stored node above it; there is at most one of those, since writes beneath a stored node go into it.
    /// <paramref name="lockRows"/> ends the query when the rows are about to be changed.
    /// </summary>
    public static async Task<(string? Own, (string Path, string Sealed)? Ancestor)> StoredAtOrAbove(CommandMaker command, string path, bool includeSelf, string lockRows)
    {
        var candidates = new List<(string Name, object? Value)>();
        for (int slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
            candidates.Add(("p" + candidates.Count, path[..slash]));
        if (includeSelf) candidates.Add(("p" + candidates.Count, path));
        if (candidates.Count == 0) return (null, null);

        string? own = null;
        (string Path, string Sealed)? ancestor = null;
        string sql = "SELECT path, value FROM nodes WHERE path IN (" + string.Join(", ", candidates.Select(p => "@" + p.Name)) + ")" + lockRows;
        await using var r = await command(sql, [.. candidates]).ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            string stored = r.GetString(0);
            if (stored.Length == path.Length) own = r.GetString(1);
            else if (ancestor is not { } a || stored.Length < a.Path.Length) ancestor = (stored, r.GetString(1));
        }
        return (own, ancestor);
    }

    /// <summary>The uid of users/&lt;uid&gt;/…: the tree holds accounts' nodes only.</summary>
    public static string OwnerOf(string path)
    {
        const string Users = "users/";
        if (path.StartsWith(Users, StringComparison.Ordinal))
        {
            int end = path.IndexOf('/', Users.Length);
            if (end < 0) end = path.Length;
            if (end > Users.Length) return path[Users.Length..end];
        }
        throw new ArgumentException("not an account's node: '" + path + "'", nameof(path));
    }

    /// <summary>Bytes as stored (path and sealed value, in characters: both are mostly ASCII) and count of the rows given.</summary>
    public const string MeasuredColumns = "COALESCE(SUM(length(path) + length(value)), 0), COUNT(*)";

    /// <summary>What one stored row counts for, as <see cref="MeasuredColumns"/> counts it (characters, as SQL's length does).</summary>
    public static StorageUsage StoredSize(string path, string sealedValue) => new(Characters(path) + Characters(sealedValue), 1);

    static long Characters(string s)
    {
        long pairs = 0;
        foreach (char c in s) if (char.IsLowSurrogate(c)) pairs++;
        return s.Length - pairs;
    }

    public static string[] Relative(string ancestor, string path) => path[(ancestor.Length + 1)..].Split('/');

    public static JsonNode? Navigate(JsonNode? node, string[] segments)
    {
        foreach (string s in segments)
            node = node is JsonObject o && o.TryGetPropertyValue(s, out var child) ? child : null;
        return node;
    }

    public static void SetAt(JsonObject root, string[] segments, JsonNode? value)
    {
        JsonObject current = root;
        for (int i = 0; i < segments.Length - 1; i++)
        {
            if (current[segments[i]] is not JsonObject next) current[segments[i]] = next = new JsonObject();
            current = next;
        }
        current[segments[^1]] = value;
    }

    public static void RemoveAt(JsonObject root, string[] segments)
    {
        if (Navigate(root, segments[..^1]) is JsonObject parent) parent.Remove(segments[^1]);
    }
}
