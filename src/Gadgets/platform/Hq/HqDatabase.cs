namespace Gadgets.Platform;

/// <summary>The HQ's JSON tree database at an address (the HQ's own when none is set); its calls carry the signed-in user's token.</summary>
public sealed class HqDatabase
{
    static readonly Dictionary<string, HqDatabase> Instances = [];

    HqDatabase(string url) => Url = url;

    public string Url { get; }

    /// <summary>The database at <paramref name="url"/>; an empty address means the HQ of the settings.</summary>
    public static HqDatabase GetInstance(string? url)
    {
        string key = HqConnection.BaseUrl(url);
        lock (Instances)
        {
            if (!Instances.TryGetValue(key, out var database)) Instances[key] = database = new HqDatabase(key);
            return database;
        }
    }

    internal static void ResetInstances()
    {
        lock (Instances) Instances.Clear();
    }

    public HqDatabaseReference RootReference => new(this, "");

    internal string? Token => HqAuth.DefaultInstance.CurrentUser?.Token;

    public override string ToString() => "HqDatabase(" + Url + ")";
}
