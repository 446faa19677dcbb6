using System.Text.Json;

namespace Gadgets.Platform;

/// <summary>A node as read: whether it exists, its value (string, long, double, bool, dictionary or list), and its raw JSON.</summary>
public sealed class HqDataSnapshot
{
    readonly string? rawJson;

    internal HqDataSnapshot(string key, string json)
    {
        Key = key;
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind == JsonValueKind.Null) return;
        rawJson = document.RootElement.GetRawText();
        Value = ToValue(document.RootElement);
    }

    public string Key { get; }
    public bool Exists => rawJson != null;
    public object? Value { get; }

    /// <summary>The node's JSON text, or null when the node is absent.</summary>
    public string? GetRawJsonValue() => rawJson;

    static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out long l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => ToValue(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        _ => null,
    };
}
