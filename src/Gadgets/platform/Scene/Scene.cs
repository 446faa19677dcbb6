using System.Buffers;

namespace Gadgets.Platform;

/// <summary>
/// The live scene: root objects, behaviours waiting for their first calls, and objects waiting to be destroyed.
/// One scene per process, as in any game; tests reset it with <see cref="Reset"/>.
/// </summary>
public static class Scene
{
    static readonly List<SceneObject> roots = [];
    static readonly List<Behaviour> behaviours = [];
    static readonly List<Behaviour> toAwake = [];
    // Behaviours not started yet, in the order they were added: a frame looks through these for Start, not all.
    static readonly List<Behaviour> toStart = [];
    static readonly List<SceneObject> toDestroy = [];
    // Every canvas in the scene, active or not, so a frame need not search the whole tree for them.
    static readonly List<Canvas> canvases = [];
    static int buildDepth;

    public static IReadOnlyList<SceneObject> Roots => roots;

    internal static void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal static void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal static void OnComponentAdded(Component c)
    {
        if (c is Canvas canvas) canvases.Add(canvas);
        if (c is not Behaviour b) return;
        behaviours.Add(b);
        toAwake.Add(b);
        toStart.Add(b);
        if (buildDepth == 0) AwakePending();
    }

    /// <summary>Builds objects outside a screen load the way a layout is built: Awake runs once all of them exist
    /// and their fields are set.</summary>
    public static void Build(Action build)
    {
        BeginBuild();
        try { build(); }
        finally { EndBuild(); }
    }

    /// <summary>While a layout builds, Awake waits until every object of it exists.</summary>
    internal static void BeginBuild() => buildDepth++;
    internal static void EndBuild()
    {
        if (--buildDepth == 0) AwakePending();
    }

    static void AwakePending()
    {
        while (toAwake.Count > 0)
        {
            var batch = toAwake.ToArray();
            toAwake.Clear();
            foreach (var b in batch)
            {
                if (!b.IsAttached || b.awoken) continue;
                b.awoken = true;
                b.SafeCall(b.Awake, "Awake");
            }
        }
    }

    /// <summary>The first active object with this name (or path from a root), like a person looking at the screen.</summary>
    public static SceneObject? FindActive(string nameOrPath)
    {
        foreach (var root in roots.ToArray())
        {
            var hit = Resolve(root, nameOrPath);
            if (hit != null && hit.ActiveInHierarchy) return hit;
        }
        foreach (var root in roots.ToArray())
        {
            var hit = FindActiveDeep(root, nameOrPath);
            if (hit != null) return hit;
        }
        return null;
    }

    static SceneObject? Resolve(SceneObject root, string path)
    {
        var parts = path.Split('/', 2);
        if (root.Name != parts[0]) return null;
        return parts.Length == 1 ? root : root.Find(parts[1]);
    }

    static SceneObject? FindActiveDeep(SceneObject o, string path)
    {
        if (!o.ActiveInHierarchy) return null;
        foreach (var child in o.Children)
        {
            var hit = Resolve(child, path);
            if (hit != null && hit.ActiveInHierarchy) return hit;
            hit = FindActiveDeep(child, path);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The same as <see cref="FindAll{T}(bool)"/>, into a list the caller keeps, cleared first: a frame that asks allocates nothing.</summary>
    public static void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        for (int i = 0; i < roots.Count; i++) roots[i].AddComponentsInChildren(into, includeInactive);
    }

    /// <summary>Every component of a type in the scene, roots in order, depth first.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var all = new List<T>();
        foreach (var root in roots.ToArray()) all.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return all;
    }

    /// <summary>Every canvas of the scene, inactive ones too, in the order they were made; those removed since the
    /// frame's end are still here until then (check <see cref="Component.IsAttached"/>).</summary>
    internal static IReadOnlyList<Canvas> Canvases => canvases;

    internal static void Destroy(SceneObject o)
    {
        if (!toDestroy.Contains(o)) toDestroy.Add(o);
    }

    internal static void StartPending()
    {
        if (toStart.Count == 0) return;
        var (all, count) = Snapshot(toStart);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = all[i];
                if (b.started || !b.awoken || !b.IsActiveAndEnabled) continue;
                b.started = true;
                b.SafeCall(b.Start, "Start");
            }
        }
        finally { ArrayPool<Behaviour>.Shared.Return(all, clearArray: true); }
        // Those inactive wait on; those gone are dropped (a destroyed behaviour never starts).
        toStart.RemoveAll(b => b.started || !b.IsAttached);
    }

    internal static void UpdateAll()
    {
        var (all, count) = Snapshot(behaviours);
        try
        {
            for (int i = 0; i < count; i++)
                if (all[i] is { started: true, IsActiveAndEnabled: true } b) b.CallUpdate();
        }
        finally { ArrayPool<Behaviour>.Shared.Return(all, clearArray: true); }
    }

    /// <summary>
    /// The behaviours as they are now, in a pooled array (returned by the caller): calls may add or remove
    /// behaviours, which wait for the next frame. Every frame, so not a new array each time.
    /// </summary>
    static (Behaviour[] All, int Count) Snapshot(List<Behaviour> list)
    {
        var all = ArrayPool<Behaviour>.Shared.Rent(Math.Max(list.Count, 1));
        list.CopyTo(all);
        return (all, list.Count);
    }

    internal static void FlushDestroyed()
    {
        while (toDestroy.Count > 0)
        {
            var batch = toDestroy.ToArray();
            toDestroy.Clear();
            foreach (var o in batch) o.DestroyNow();
        }
        behaviours.RemoveAll(b => !b.IsAttached);
        canvases.RemoveAll(c => !c.IsAttached);
    }

    /// <summary>Destroys every root that does not survive screen loads, right now.</summary>
    internal static void ClearForScreenLoad()
    {
        foreach (var root in roots.ToArray())
            if (!root.SurvivesScreenLoad) root.DestroyNow();
        FlushDestroyed();
    }

    /// <summary>Empties everything: a fresh process, for tests and hosts.</summary>
    public static void Reset()
    {
        foreach (var root in roots.ToArray()) root.DestroyNow();
        roots.Clear(); behaviours.Clear(); toAwake.Clear(); toStart.Clear(); toDestroy.Clear(); canvases.Clear();
        buildDepth = 0;
    }
}
