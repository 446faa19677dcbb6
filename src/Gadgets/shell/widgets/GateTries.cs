using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The grown-up check's wrong tries and pause. Every screen builds a gate of its own, so the shell keeps these for
/// the whole run: leaving the screen and coming back must not give a child three fresh tries or end a pause.
/// </summary>
public sealed class GateTries
{
    public int wrongTries;
    /// <summary>Game time at which the pause ends; 0 when there is none.</summary>
    public double pausedUntil;

    public float PausedFor => (float)Math.Max(0, pausedUntil - Time.SinceStart);
}
