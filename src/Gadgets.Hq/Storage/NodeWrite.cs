namespace Gadgets.Hq.Storage;

/// <summary>
/// One write of the JSON tree as it waits for the writer: the node, its account, its JSON as stored, in UTF-8 (null
/// removes it) and that JSON sealed for the node's own row, made by the caller so the writer has less to do.
/// </summary>
internal sealed record NodeWrite(string Path, string Uid, byte[]? Json, string? Sealed);
