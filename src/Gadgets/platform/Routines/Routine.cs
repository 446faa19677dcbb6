using System.Collections;

namespace Gadgets.Platform;

/// <summary>A timed routine: an iterator that yields <see cref="Wait"/>s, owned by a behaviour.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    internal double resumeAt = double.NegativeInfinity;
    internal bool waitsEndOfFrame;
    internal int startedFrame;

    public string Name { get; }
    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal Routine(string name, IEnumerator body, Behaviour owner)
    {
        Name = name;
        Owner = owner;
        stack.Push(body);
        startedFrame = Time.FrameCount;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.Forget(this);
    }

    /// <summary>Runs until the next wait. Returns false when finished.</summary>
    internal void Step()
    {
        if (IsDone) return;
        waitsEndOfFrame = false;
        while (stack.Count > 0)
        {
            bool moved;
            var top = stack.Peek();
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Engine--Routine: '{Name}' of {Owner.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
                Stop();
                return;
            }
            if (IsDone) return;
            if (!moved) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case Wait.WaitSeconds w:
                    resumeAt = Time.SinceStart + w.Duration;
                    return;
                case Wait.WaitEndOfFrame:
                    waitsEndOfFrame = true;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    resumeAt = double.NegativeInfinity;
                    startedFrame = Time.FrameCount;
                    return;
            }
        }
        Stop();
    }
}

/// <summary>The scheduler of every running routine.</summary>
public static class Routines
{
    static readonly List<Routine> running = [];
    /// <summary>The pass's copy of <see cref="running"/>, kept so that a steady frame allocates nothing.</summary>
    static readonly List<Routine> resuming = [];
    // A small tolerance so that 90 steps of 1/60 s count as 1.5 s despite float rounding.
    const double Epsilon = 1e-6;

    internal static void Add(Routine routine)
    {
        running.Add(routine);
        routine.Step();
        routine.startedFrame = Time.FrameCount;
    }

    /// <summary>Resumes routines whose wait is over (after the behaviours' updates).</summary>
    internal static void ResumeTimed()
    {
        resuming.AddRange(running);
        try
        {
            foreach (var r in resuming)
            {
                if (r.IsDone || r.waitsEndOfFrame || !r.Owner.IsAttached) continue;
                if (!r.Owner.gameObject.ActiveInHierarchy) continue;
                bool nextFrameWait = double.IsNegativeInfinity(r.resumeAt);
                if (nextFrameWait ? r.startedFrame < Time.FrameCount : Time.SinceStart + Epsilon >= r.resumeAt)
                    r.Step();
            }
        }
        finally { resuming.Clear(); }
        running.RemoveAll(r => r.IsDone);
    }

    /// <summary>Resumes routines waiting for the end of the frame (after drawing).</summary>
    internal static void ResumeEndOfFrame()
    {
        resuming.AddRange(running);
        try
        {
            foreach (var r in resuming)
                if (!r.IsDone && r.waitsEndOfFrame && r.Owner.IsAttached) r.Step();
        }
        finally { resuming.Clear(); }
        running.RemoveAll(r => r.IsDone);
    }

    internal static void Reset()
    {
        running.Clear();
        resuming.Clear();
    }
}
