namespace Gadgets.Platform;

/// <summary>What a routine yields to pause: a number of seconds, or the end of the current frame.
/// Yielding null waits for the next frame; yielding another IEnumerator runs it to its end first.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();

    internal sealed class WaitSeconds(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class WaitEndOfFrame : Wait { }
}
