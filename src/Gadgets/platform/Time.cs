namespace Gadgets.Platform;

/// <summary>Game time from the host's clock: the headless host steps it by a fixed amount per frame.</summary>
public static class Time
{
    /// <summary>Duration of the current frame, seconds.</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Seconds since the app started, accumulated in double so long runs stay exact.</summary>
    public static double SinceStart { get; private set; }
    public static int FrameCount { get; private set; }

    internal static void Advance(float delta)
    {
        DeltaTime = delta;
        SinceStart += delta;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = 0; SinceStart = 0; FrameCount = 0;
    }
}
