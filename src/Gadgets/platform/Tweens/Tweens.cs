using System.Numerics;

namespace Gadgets.Platform;

/// <summary>Creates and runs tweens: alpha fades, scaling, and typing a string into a text element.</summary>
public static class Tweens
{
    static readonly List<Tween> running = [];
    /// <summary>The frame's copy of <see cref="running"/>, kept so that a steady frame allocates nothing.</summary>
    static readonly List<Tween> stepping = [];

    static Tween Add(Tween t)
    {
        running.Add(t);
        return t;
    }

    /// <summary>Fades a graphic's alpha to <paramref name="to"/>.</summary>
    public static Tween Fade(Graphic graphic, float to, float duration)
    {
        float from = graphic.Alpha;
        var tween = new Tween(duration, p => graphic.Alpha = from + (to - from) * p, () => graphic.IsAttached);
        tween.reverseEnds = _ => { (from, to) = (to, from); };
        return Add(tween);
    }

    /// <summary>Scales an object uniformly to <paramref name="to"/>.</summary>
    public static Tween Scale(SceneObject target, float to, float duration) => Scale(target, new Vector3(to), duration);

    public static Tween Scale(SceneObject target, Vector3 to, float duration)
    {
        var from = target.LocalScale;
        var tween = new Tween(duration, p => target.LocalScale = Vector3.Lerp(from, to, p), () => !target.IsDestroyed);
        tween.reverseEnds = _ => { (from, to) = (to, from); };
        return Add(tween);
    }

    /// <summary>
    /// Types <paramref name="value"/> into the text over the duration, character by character. Markup tags are
    /// inserted whole, never half-typed; the count of shown characters grows with the eased progress.
    /// </summary>
    public static Tween TypeText(Text target, string value, float duration)
    {
        int visible = RichText.Strip(value).Length;
        // Each step shows the first characters of the whole value, set as characters: no new string a frame.
        target.TypeInto(value);
        var tween = new Tween(duration,
            p =>
            {
                if (p >= 1f) target.text = value;
                else target.SetText(value.AsSpan(0, RichText.PrefixLength(value, (int)MathF.Round(visible * p))));
            },
            () => target.IsAttached);
        return Add(tween);
    }

    /// <summary>Stops every tween with this id; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int Kill(string id, bool complete = false)
    {
        int n = 0;
        foreach (var t in running.ToArray())
        {
            if (t.Id != id || !t.IsActive) continue;
            if (complete) t.Complete(); else t.Kill();
            n++;
        }
        return n;
    }

    public static bool IsTweening(string id) => running.Any(t => t.Id == id && t.IsActive);

    public static int ActiveCount => running.Count(t => t.IsActive);

    /// <summary>Runs in the engine's frame, after behaviours and routines.</summary>
    internal static void Update(float dt)
    {
        // A tween made during this frame (by a routine, an update or a press) starts at this frame's time, which
        // has passed already; it takes its first step in the next frame, so that a 1 s tween lasts 1 s.
        stepping.AddRange(running);
        try
        {
            foreach (var t in stepping)
                if (t.bornFrame != Time.FrameCount) t.Step(dt);
        }
        finally { stepping.Clear(); }
        running.RemoveAll(t => !t.IsActive);
    }

    internal static void Reset()
    {
        running.Clear();
        stepping.Clear();
    }
}
