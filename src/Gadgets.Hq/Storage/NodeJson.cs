using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Gadgets.Hq.Storage;

/// <summary>
/// The JSON a node may hold. Writes are checked with the very settings that reads parse with, so whatever is
/// stored reads back: no duplicate keys, well-formed text (UTF-8, no lone surrogates), and at most
/// <see cref="MaxDepth"/> levels counted from the account's node users/&lt;uid&gt; (a value three keys below it
/// may be three levels less deep), since a read of a parent holds its children's values inside its own.
/// </summary>
internal static class NodeJson
{
    public const int MaxDepth = 64;
    /// <summary>"users/&lt;uid&gt;": the levels above an account's own node.</summary>
    const int AccountLevels = 2;

    /// <summary>The parser settings for the value stored at <paramref name="path"/>.</summary>
    public static JsonDocumentOptions OptionsAt(string path) => new()
    {
        MaxDepth = Math.Max(1, MaxDepth - LevelsBelowAccount(path)),
        AllowDuplicateProperties = false,
    };

    /// <summary>The value of a write to <paramref name="path"/> as its JSON text, or <see cref="InvalidNodeJsonException"/>.</summary>
    public static string Check(ReadOnlyMemory<byte> utf8, string path)
    {
        if (!Utf8.IsValid(utf8.Span)) throw new InvalidNodeJsonException("the text is not UTF-8");
        try
        {
            using var document = JsonDocument.Parse(utf8, OptionsAt(path));
            CheckStrings(document.RootElement);
            return document.RootElement.GetRawText();
        }
        catch (JsonException e) { throw new InvalidNodeJsonException(e.Message); }
        // A string with a lone surrogate is well-formed JSON but no text: reading it as a string fails.
        catch (InvalidOperationException e) { throw new InvalidNodeJsonException(e.Message); }
    }

    /// <summary>A stored value (or one that passed <see cref="Check"/>) as a tree to change or look into.</summary>
    public static JsonNode? Parse(string json, string path) => JsonNode.Parse(json, documentOptions: OptionsAt(path));

    static void CheckStrings(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                element.GetString();
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) CheckStrings(item);
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    _ = property.Name;
                    CheckStrings(property.Value);
                }
                break;
        }
    }

    static int LevelsBelowAccount(string path) => Math.Max(0, path.Count(c => c == '/') + 1 - AccountLevels);
}

/// <summary>A write whose JSON could not be stored so that it reads back.</summary>
internal sealed class InvalidNodeJsonException(string reason) : Exception(reason);
