namespace Gadgets.Hq.Storage;

/// <summary>The bounds a store keeps on the JSON tree: one stored node's JSON, each account's quota, and one read's answer.</summary>
internal sealed record NodeLimits(int MaxStoredNodeBytes, StorageQuota Quota, int MaxReadBytes)
{
    public static NodeLimits Of(HqLimits limits) =>
        new(limits.MaxStoredNodeBytes, new StorageQuota(limits.MaxAccountBytes, limits.MaxAccountNodes), limits.MaxReadBytes);
}
