using System.Text.Json;

namespace Gadgets.Platform;

/// <summary>Integer preferences of the device, kept in a small JSON file in the data folder.</summary>
public static class Preferences
{
    const string FileName = "preferences.json";
    static Dictionary<string, int>? values;
    /// <summary>A few integers by name: far below this.</summary>
    const int MaxBytes = 64 * 1024;

    static Dictionary<string, int> Values
    {
        get
        {
            if (values != null) return values;
            values = new Dictionary<string, int>();
            string file = DataFolder.Combine(FileName);
            try
            {
                if (File.Exists(file) || Directory.Exists(file))
                    values = JsonSerializer.Deserialize(DataFolder.ReadAllText(file, MaxBytes), PreferencesJson.Default.DictionaryStringInt32) ?? values;
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning("Preferences--Load: unreadable preferences, starting afresh (" + e.GetType().Name + ": " + e.Message + ")");
            }
            return values;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out int v) ? v : defaultValue;

    /// <summary>Sets a value and saves the file; a file that cannot be written keeps the value for this run only.</summary>
    public static void SetInt(string key, int value)
    {
        Values[key] = value;
        try { DataFolder.WriteAllTextAtomic(DataFolder.Combine(FileName), JsonSerializer.Serialize(Values, PreferencesJson.Default.DictionaryStringInt32)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences--Save: the preferences could not be written, keeping them for this run (" + e.GetType().Name + ")");
        }
    }

    /// <summary>Forgets the cached values, so the next read comes from the (possibly new) data folder.</summary>
    public static void Reload() => values = null;
}

/// <summary>The preferences file's reader and writer, made at build time (read at every start).</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PreferencesJson : System.Text.Json.Serialization.JsonSerializerContext;
