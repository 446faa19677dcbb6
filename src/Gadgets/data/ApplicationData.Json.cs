/*
 * Converts the progress record to JSON text and back. ToJson writes the four members through a
 * UTF-8 buffer; FromJson walks the members it finds, checks the type of each and fills a new
 * record that starts from the defaults. Any failed check goes through Refuse, so a caller gets
 * either a whole record or null with a reason, never a half-read one. Member names come from
 * nameof on both sides, so renaming a field changes the stored format and older copies lose that
 * member.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Gadgets.Data;

/// <summary>The remote copy of the progress record: compact JSON, members in declaration order.</summary>
public sealed partial class ApplicationData
{
    /// <summary>
    /// The relaxed encoder leaves most non-ASCII letters and characters such as &amp; and &lt; as
    /// they are; quotes and backslashes are still escaped.
    /// </summary>
    static readonly JsonWriterOptions Compact = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the
        // buffer, which must happen before the text is taken below.
        using (var json = new Utf8JsonWriter(buffer, Compact))
        {
            json.WriteStartObject();
            json.WriteNumber(nameof(timeUpdated), timeUpdated);
            WriteStrings(json, nameof(completedStickerIds), completedStickerIds);
            json.WriteStartArray(nameof(avatarStates));
            foreach (int v in avatarStates) json.WriteNumberValue(v);
            json.WriteEndArray();
            WriteStrings(json, nameof(featuresUsed), featuresUsed);
            json.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // Length bounds the decoding.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static void WriteStrings(Utf8JsonWriter json, string name, List<string> values)
    {
        json.WriteStartArray(name);
        foreach (string v in values) json.WriteStringValue(v);
        json.WriteEndArray();
    }

    /// <summary>
    /// The record of a remote copy, members in any order. Missing lists read as empty and a missing or short
    /// avatar is completed from the defaults; a text that is not such an object (not JSON, no integer
    /// <c>timeUpdated</c>, a member of the wrong type) gives null with the reason, so it never replaces local progress.
    /// </summary>
    public static ApplicationData? FromJson(string json, out string? problem)
    {
        problem = null;
        try
        {
            using var document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse("not a JSON object", out problem);
            var record = new ApplicationData();
            // Tells a missing timeUpdated from a stored 0, since the field is 0 in both cases.
            bool stamped = false;
            foreach (JsonProperty member in root.EnumerateObject())
            {
                JsonElement value = member.Value;
                // Names without a case are skipped, so extra members do no harm. If a name occurs
                // twice, the later value wins.
                switch (member.Name)
                {
                    case nameof(timeUpdated):
                        // The kind is tested first because TryGetInt32 throws on a value that is
                        // not a number, and the catch below takes only JsonException. 3000000000
                        // is a number but too large, so it is refused.
                        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out record.timeUpdated)) return Refuse("timeUpdated is not a 32-bit integer", out problem);
                        stamped = true;
                        break;
                    case nameof(completedStickerIds):
                        if (ReadStrings(value) is not { } completed) return Refuse("completedStickerIds is not a list of strings", out problem);
                        record.completedStickerIds = completed;
                        break;
                    case nameof(featuresUsed):
                        if (ReadStrings(value) is not { } used) return Refuse("featuresUsed is not a list of strings", out problem);
                        record.featuresUsed = used;
                        break;
                    case nameof(avatarStates):
                        if (ReadInts(value) is not { } avatar) return Refuse("avatarStates is not a list of 32-bit integers", out problem);
                        // A list of three values sets slots 0 to 2 and leaves the other slots at
                        // their defaults.
                        record.avatarStates = CompleteAvatar(avatar);
                        break;
                }
            }
            return stamped ? record : Refuse("timeUpdated is missing", out problem);
        }
        catch (JsonException e)
        {
            return Refuse("not JSON (" + e.Message + ")", out problem);
        }
    }

    /// <summary>
    /// Sets the reason and returns null in one expression, so each check can refuse in a single
    /// return.
    /// </summary>
    static ApplicationData? Refuse(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }

    /// <summary>
    /// Null means the value has the wrong type and makes FromJson refuse the record; a JSON null
    /// gives an empty list instead. A null inside the array is not a string, so it fails the whole
    /// list.
    /// </summary>
    static List<string>? ReadStrings(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null) return [];
        if (value.ValueKind != JsonValueKind.Array) return null;
        var result = new List<string>(value.GetArrayLength());
        foreach (JsonElement item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) return null;
            result.Add(item.GetString()!);
        }
        return result;
    }

    /// <summary>
    /// Follows the same rules for integers: [1, 2.5] gives null, while a JSON null gives an empty
    /// list, which CompleteAvatar turns into the default avatar.
    /// </summary>
    static List<int>? ReadInts(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null) return [];
        if (value.ValueKind != JsonValueKind.Array) return null;
        var result = new List<int>(value.GetArrayLength());
        foreach (JsonElement item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int v)) return null;
            result.Add(v);
        }
        return result;
    }
}
