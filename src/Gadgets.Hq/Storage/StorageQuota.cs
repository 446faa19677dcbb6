namespace Gadgets.Hq.Storage;

/// <summary>What an account keeps in the JSON tree: its stored nodes, and their bytes as stored (path and sealed value).</summary>
internal readonly record struct StorageUsage(long Bytes, long Nodes)
{
    public static StorageUsage operator +(StorageUsage a, StorageUsage b) => new(a.Bytes + b.Bytes, a.Nodes + b.Nodes);
    public static StorageUsage operator -(StorageUsage a, StorageUsage b) => new(a.Bytes - b.Bytes, a.Nodes - b.Nodes);
}

/// <summary>
/// An account's share of the store. A write that would leave the account above its quota is refused, unless it
/// makes nothing larger: an account above the quota (one that was lowered) may still shrink or stay as it is.
/// </summary>
internal sealed record StorageQuota(long MaxBytes, long MaxNodes)
{
    public bool Allows(StorageUsage before, StorageUsage after) =>
        (after.Bytes <= MaxBytes || after.Bytes <= before.Bytes) && (after.Nodes <= MaxNodes || after.Nodes <= before.Nodes);
}
