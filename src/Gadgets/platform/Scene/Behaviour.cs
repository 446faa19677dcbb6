using System.Collections;

namespace Gadgets.Platform;

/// <summary>
/// A component the engine calls: <see cref="Awake"/> once when created, <see cref="Start"/> once before
/// its first frame (after every object of the screen being loaded exists), <see cref="Update"/> every frame
/// while enabled and active, <see cref="OnDestroy"/> when its object goes. Its routines die with it.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool awoken, started;
    readonly List<Routine> routines = [];

    public bool enabled { get; set; } = true;
    public bool IsActiveAndEnabled => enabled && IsAttached && gameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Makes this behaviour the one instance of its kind, kept across screen loads. When a live instance
    /// exists already, this one hides and removes its own object (it never starts) and false is returned.
    /// </summary>
    protected bool BecomeSingleton<T>(ref T? instance) where T : Behaviour
    {
        if (instance != null && !ReferenceEquals(instance, this) && instance.IsAttached)
        {
            gameObject.SetActive(false);
            gameObject.Destroy();
            return false;
        }
        instance = (T)this;
        gameObject.MarkSurvivesScreenLoad();
        return true;
    }

    internal override void Detach()
    {
        StopAllRoutines();
        if (awoken) SafeCall(OnDestroy, "OnDestroy");
    }

    /// <summary>Starts a timed routine; it runs its first step now, like a call.</summary>
    public Routine StartRoutine(string name, IEnumerator body)
    {
        var routine = new Routine(name, body, this);
        routines.Add(routine);
        Routines.Add(routine);
        return routine;
    }

    public void StopRoutine(string name)
    {
        foreach (var r in routines.Where(r => r.Name == name).ToArray()) r.Stop();
    }

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines()
    {
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    public bool IsRoutineRunning(string name) => routines.Any(r => r.Name == name && !r.IsDone);

    internal void Forget(Routine routine) => routines.Remove(routine);

    internal void SafeCall(Action call, string what)
    {
        try { call(); }
        catch (Exception e) { LogFailure(what, e); }
    }

    /// <summary><see cref="Update"/> as <see cref="SafeCall"/> would call it, without a delegate for every behaviour every frame.</summary>
    internal void CallUpdate()
    {
        try { Update(); }
        catch (Exception e) { LogFailure("Update", e); }
    }

    void LogFailure(string what, Exception e)
    {
        string where = IsAttached ? gameObject.Path : "(destroyed)";
        Log.Error($"Engine--{what}: {GetType().Name} on '{where}' failed: {e.GetType().Name}: {e.Message}");
    }
}
