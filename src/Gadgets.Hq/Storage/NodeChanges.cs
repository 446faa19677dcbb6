namespace Gadgets.Hq.Storage;

/// <summary>
/// What a batch of node writes leaves behind, worked out in memory: each row's last value or its removal, and each
/// changed account's usage. Only the end state is sent, so a row written twice in a batch is written once.
/// </summary>
internal sealed class NodeChanges
{
    /// <summary>Rows removed (none of them is also in <see cref="Stored"/>).</summary>
    public readonly HashSet<string> Removed = new(StringComparer.Ordinal);
    /// <summary>Rows inserted or replaced, by path: the sealed value each holds.</summary>
    public readonly Dictionary<string, string> Stored = new(StringComparer.Ordinal);
    /// <summary>The changed accounts' usage, by uid.</summary>
    public readonly SortedDictionary<string, StorageUsage> Usage = new(StringComparer.Ordinal);

    public bool None => Removed.Count == 0 && Stored.Count == 0 && Usage.Count == 0;
}
