namespace Gadgets.Platform;

/// <summary>
/// One running tween: it moves a value from a start to an end over a duration with an easing, in the
/// engine's per-frame update. Builder calls chain: <c>Tweens.Scale(o, 1, 0.75f).From(0).SetEase(Ease.OutQuint)</c>.
/// </summary>
public sealed class Tween
{
    readonly Action<float> apply;
    readonly Func<bool> targetAlive;
    float elapsed;

    public string? Id { get; private set; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease EaseCurve { get; private set; } = Ease.Default;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    /// <summary>The frame in which the tween was made: one made during a frame starts moving in the next one.</summary>
    internal readonly int bornFrame = Time.FrameCount;
    internal Action? onComplete;
    internal Action<bool>? reverseEnds;

    internal Tween(float duration, Action<float> apply, Func<bool> targetAlive)
    {
        Duration = Math.Max(0f, duration);
        this.apply = apply;
        this.targetAlive = targetAlive;
    }

    public Tween SetId(string id) { Id = id; return this; }
    public Tween SetEase(Ease ease) { EaseCurve = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }

    /// <summary>Swaps the ends: the value jumps to the end given and tweens back to where it was.</summary>
    public Tween From()
    {
        reverseEnds?.Invoke(true);
        Apply(0f);
        return this;
    }

    internal void Apply(float t) => apply(Easing.Evaluate(EaseCurve, t));

    internal void Step(float dt)
    {
        if (!IsActive) return;
        if (!targetAlive()) { IsKilled = true; return; }
        if (Delay > 0) { Delay -= dt; if (Delay > 0) return; dt = -Delay; Delay = 0; }
        elapsed += dt;
        float t = Duration <= 0 ? 1f : elapsed / Duration;
        if (t >= 1f - 1e-6f) Complete();
        else Apply(t);
    }

    /// <summary>Jumps to the end and runs the completion callback.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        Apply(1f);
        IsComplete = true;
        onComplete?.Invoke();
    }

    /// <summary>Stops where it is, without completing.</summary>
    public void Kill() => IsKilled = true;

}
