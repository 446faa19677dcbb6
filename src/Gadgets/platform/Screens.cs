namespace Gadgets.Platform;

/// <summary>
/// Screens by name: each name maps to a layout that builds the screen's objects and behaviours.
/// <see cref="Load"/> takes effect at the start of the next frame: every object not marked to survive is
/// destroyed, the new layout is built, then its behaviours wake and start.
/// </summary>
public static class Screens
{
    static readonly Dictionary<string, Action> layouts = [];
    static string? pending;

    public static string ActiveName { get; private set; } = "";

    public static void Register(string name, Action buildLayout) => layouts[name] = buildLayout;

    public static bool Exists(string name) => layouts.ContainsKey(name);

    /// <summary>The registered screen names, in ordinal order (for --help and tools that list them).</summary>
    public static IReadOnlyList<string> Names => [.. layouts.Keys.Order(StringComparer.Ordinal)];

    /// <summary>Asks for a screen; an unknown name is logged and the current screen stays.</summary>
    public static void Load(string name)
    {
        if (Layout(name) != null) pending = name;
    }

    /// <summary>Builds a screen at once, in place of the current one (hosts use it for the first screen).</summary>
    public static void LoadNow(string name)
    {
        if (Layout(name) is not { } build) return;
        pending = null;
        Scene.ClearForScreenLoad();
        ActiveName = name;
        Scene.BeginBuild();
        try { build(); }
        catch (Exception e) { Log.Error("Screens--Load: the layout of '" + name + "' failed: " + e.GetType().Name + ": " + e.Message); }
        finally { Scene.EndBuild(); }
    }

    /// <summary>The layout of a screen, or null (logged) when there is no such screen.</summary>
    static Action? Layout(string name)
    {
        if (layouts.TryGetValue(name, out var build)) return build;
        Log.Error("Screens--Load: there is no screen named '" + name + "'; staying on '" + ActiveName + "'");
        return null;
    }

    internal static void ProcessPending()
    {
        if (pending is { } name) LoadNow(name);
    }

    internal static void Reset()
    {
        pending = null;
        ActiveName = "";
    }

    /// <summary>Forgets every registered layout (tests register their own).</summary>
    public static void Clear() => layouts.Clear();
}
