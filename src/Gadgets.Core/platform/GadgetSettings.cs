using System.Text.Json;

namespace Gadgets.Platform;

/// <summary>
/// Deployment settings: shipped as gadgets.settings.json beside the build, each one overridable by an
/// environment variable GADGETS_ + its name in upper snake case (GADGETS_HQ_URL, GADGETS_KEYCODE_FRAGMENTS
/// as a comma-separated list). None of these values is written in the code.
/// </summary>
public sealed class GadgetSettings
{
    public const string FileName = "gadgets.settings.json";

    /// <summary>Domain of the agents' account addresses, with its at sign.</summary>
    public string AccountDomain { get; set; } = "";
    /// <summary>Domain of the prepared sign-up accounts, with its at sign.</summary>
    public string RequestDomain { get; set; } = "";
    /// <summary>The sixteen 6-character password fragments, one per keycode symbol.</summary>
    public string[] KeycodeFragments { get; set; } = [];
    /// <summary>A keycode string that stands in for the stored keycode when none has been read.</summary>
    public string DefaultKeycodePassword { get; set; } = "";
    /// <summary>Four lower-case letters that begin the throwaway password of a sign-up request.</summary>
    public string RequestPasswordPrefix { get; set; } = "";
    /// <summary>Address of the HQ; empty starts the embedded HQ on loopback.</summary>
    public string HqUrl { get; set; } = "";
    /// <summary>Address of the JSON tree database; empty means the HQ's own.</summary>
    public string DatabaseUrl { get; set; } = "";
    /// <summary>Scheme and host that answer the account reminder ("https://hq.example.org"); empty means the HQ in force.</summary>
    public string ReminderHost { get; set; } = "";
    /// <summary>The hub app's store page.</summary>
    public string HubStoreUrl { get; set; } = "";

    /// <summary>A settings file is a few dozen lines: far below this.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>Reads the file (the one beside the app when <paramref name="path"/> is null), then applies the environment.</summary>
    public static GadgetSettings Load(string? path = null, IDictionary<string, string?>? environment = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, FileName);
        GadgetSettings settings = File.Exists(path) || Directory.Exists(path)
            ? JsonSerializer.Deserialize(LocalFile.ReadBoundedText(path, MaxBytes), GadgetSettingsJson.Default.GadgetSettings) ?? new GadgetSettings()
            : new GadgetSettings();
        settings.ApplyEnvironment(environment ?? ReadEnvironment());
        return settings;
    }

    static Dictionary<string, string?> ReadEnvironment()
    {
        var env = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            env[(string)e.Key] = e.Value as string;
        return env;
    }

    void ApplyEnvironment(IDictionary<string, string?> environment)
    {
        foreach (var property in typeof(GadgetSettings).GetProperties())
        {
            if (!environment.TryGetValue(EnvironmentName(property.Name), out string? value) || value is null) continue;
            if (property.PropertyType == typeof(string[]))
                property.SetValue(this, value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
            else
                property.SetValue(this, value);
        }
    }

    /// <summary>"HqUrl" → "GADGETS_HQ_URL".</summary>
    public static string EnvironmentName(string propertyName)
    {
        var sb = new System.Text.StringBuilder("GADGETS");
        foreach (char c in propertyName)
        {
            if (char.IsUpper(c)) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    public static GadgetSettings Current { get; set; } = new();
}

/// <summary>
/// The settings file's reader, made at build time: the reflection-based one compiles a reader for every property at
/// the first start-up read (tens of milliseconds, and the compiled code stays in memory).
/// </summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(
    PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(GadgetSettings))]
internal sealed partial class GadgetSettingsJson : System.Text.Json.Serialization.JsonSerializerContext;
