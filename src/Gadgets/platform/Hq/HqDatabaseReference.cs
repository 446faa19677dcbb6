using System.Text.Json;

namespace Gadgets.Platform;

/// <summary>A place in the HQ's JSON tree ("users/&lt;uid&gt;/gadget-app"); reads and writes go with the signed-in user's token.</summary>
public sealed class HqDatabaseReference
{
    readonly HqDatabase database;

    internal HqDatabaseReference(HqDatabase database, string path)
    {
        this.database = database;
        Path = path;
    }

    /// <summary>The path from the root, without a leading slash; empty for the root.</summary>
    public string Path { get; }
    public string Key => Path.Length == 0 ? "" : Path[(Path.LastIndexOf('/') + 1)..];

    public HqDatabaseReference Child(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/')) throw new ArgumentException("a child name is one non-empty node name", nameof(name));
        return new HqDatabaseReference(database, Path.Length == 0 ? name : Path + "/" + name);
    }

    public HqTask<HqDataSnapshot> GetValueAsync()
    {
        string? token = database.Token;
        return HqTask<HqDataSnapshot>.Run(async cancel => new HqDataSnapshot(Key, await HqConnection.SendAsync(HttpMethod.Get, Url, token, null, cancel)));
    }

    /// <summary>Sets the node to a value turned into JSON (a string, number, bool, list, dictionary or null).</summary>
    public HqTask SetValueAsync(object? value) => SetRawJsonValueAsync(JsonSerializer.Serialize(value));

    public HqTask SetRawJsonValueAsync(string json)
    {
        string? token = database.Token;
        return HqTask.Run(async cancel => await HqConnection.SendAsync(HttpMethod.Put, Url, token, json, cancel));
    }

    string Url => database.Url + "/v1/db/" + string.Join("/", Path.Split('/').Select(Uri.EscapeDataString));

    public override string ToString() => database.Url + "/" + Path;
}
