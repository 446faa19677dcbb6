using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

/// <summary>
/// A frame in which nothing changes allocates no managed memory once the screen has settled: the engine's work of
/// a steady frame (input, behaviours, routines, tweens, layout) reuses what it has. Counted in bytes on the
/// engine's thread, never timed.
/// </summary>
public sealed class SteadyFrameAllocationTests : ShellTest
{
    // Only the screens that hold it so far: the others still allocate in a steady frame (a running clock's text,
    // among others), and join this list as they are mended.
    [Theory]
    [InlineData(Features.Settings)]
    public void A_steady_frame_allocates_nothing_after_the_first_seconds(string screen)
    {
        StartOn(screen);
        host.RunSeconds(3);
        const int Frames = 120;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(Frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{screen}: {allocated} bytes in {Frames} steady frames ({allocated / (double)Frames:F0} a frame)");
    }
}
