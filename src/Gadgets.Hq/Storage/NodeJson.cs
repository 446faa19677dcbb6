using System.Buffers;
using System.Text;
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

    /// <summary>
    /// A write to <paramref name="path"/> checked, parsed once: its JSON text as sent and its stored form; or
    /// <see cref="InvalidNodeJsonException"/>.
    /// </summary>
    public static CheckedJson Check(ReadOnlyMemory<byte> utf8, string path)
    {
        if (!Utf8.IsValid(utf8.Span)) throw new InvalidNodeJsonException("the text is not UTF-8");
        try
        {
            using var document = JsonDocument.Parse(utf8, OptionsAt(path));
            CheckStrings(utf8.Span);
            return new CheckedJson(Trimmed(utf8), StoredForm(document.RootElement));
        }
        catch (JsonException e) { throw new InvalidNodeJsonException(e.Message); }
        // A string with a lone surrogate is well-formed JSON but no text: reading it as a string fails.
        catch (InvalidOperationException e) { throw new InvalidNodeJsonException(e.Message); }
    }

    /// <summary>A stored value (or one that passed <see cref="Check"/>) as a tree to change or look into.</summary>
    public static JsonNode? Parse(string json, string path) => JsonNode.Parse(json, documentOptions: OptionsAt(path));

    /// <inheritdoc cref="Parse(string, string)"/>
    public static JsonNode? Parse(byte[] utf8, string path) => JsonNode.Parse(utf8, documentOptions: OptionsAt(path));

    /// <summary>
    /// JSON that passed <see cref="Check"/> in its stored form (<see cref="CheckedJson.Stored"/>): null for JSON null.
    /// </summary>
    public static byte[]? Compact(string json, string path)
    {
        using var document = JsonDocument.Parse(json, OptionsAt(path));
        return StoredForm(document.RootElement);
    }

    /// <summary>
    /// The value as it is stored: without white space, written out as <see cref="Parse(string, string)"/> and
    /// ToJsonString would (both write the parsed elements with the default writer), as UTF-8; null for JSON null.
    /// </summary>
    static byte[]? StoredForm(JsonElement root)
    {
        if (root.ValueKind == JsonValueKind.Null) return null;
        var (output, writer) = threadWriter ??= NewWriter();
        output.ResetWrittenCount();
        writer.Reset(output);
        root.WriteTo(writer);
        writer.Flush();
        byte[] stored = output.WrittenSpan.ToArray();
        // A rare large value does not keep its buffer on the thread.
        if (output.Capacity > KeptWriterBytes) threadWriter = null;
        return stored;
    }

    const int KeptWriterBytes = 64 * 1024;
    [ThreadStatic] static (ArrayBufferWriter<byte> Output, Utf8JsonWriter Writer)? threadWriter;

    static (ArrayBufferWriter<byte>, Utf8JsonWriter) NewWriter()
    {
        var output = new ArrayBufferWriter<byte>(1024);
        return (output, new Utf8JsonWriter(output));
    }

    /// <summary>The text of the one value in <paramref name="utf8"/> (parsed already): what is left without the white space around it.</summary>
    static ReadOnlyMemory<byte> Trimmed(ReadOnlyMemory<byte> utf8)
    {
        var span = utf8.Span;
        int start = 0, end = span.Length;
        while (start < end && IsWhiteSpace(span[start])) start++;
        while (end > start && IsWhiteSpace(span[end - 1])) end--;
        return utf8[start..end];
    }

    static bool IsWhiteSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';

    /// <summary>
    /// Every string and key reads as text. The bytes are valid UTF-8 already, so only an escaped one can hold a
    /// lone surrogate (\ud800): those alone are read out, which throws for one that is no text.
    /// </summary>
    static void CheckStrings(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth + 1 });
        while (reader.Read())
            if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                reader.GetString();
    }

    static int LevelsBelowAccount(string path) => Math.Max(0, path.AsSpan().Count('/') + 1 - AccountLevels);
}

/// <summary>A write's JSON that passed the check: its text as sent (the answer) and its stored form as UTF-8 (null for JSON null).</summary>
internal sealed record CheckedJson(ReadOnlyMemory<byte> Text, byte[]? Stored);

/// <summary>A write whose JSON could not be stored so that it reads back.</summary>
internal sealed class InvalidNodeJsonException(string reason) : Exception(reason);
