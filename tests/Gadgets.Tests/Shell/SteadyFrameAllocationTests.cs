using System.Collections;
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
    // Sign-in and the biometric scanner show the shell's running clock: its text changes every frame, set from
    // characters into a buffer the text keeps.
    [Theory]
    [InlineData(Features.Home)]
    [InlineData(Features.CodeBreaker)]
    [InlineData(Features.VoiceChanger)]
    [InlineData(Features.IDCreator)]
    [InlineData(Features.Settings)]
    [InlineData(Features.SignIn)]
    [InlineData(Features.BiometricScanner)]
    public void A_steady_frame_allocates_nothing_once_the_screen_has_settled(string screen)
    {
        StartOn(screen);
        // Settled: every animation over (a first visit's help card types in for several seconds, then ends after
        // a pause; fades and pop-ins) and nothing tweening. Game time on the fixed step: no real waiting.
        host.RunSeconds(10);
        // Nothing left to arrive either: a reply of the HQ client (or a late one of an earlier test) runs its
        // continuation in a frame, and that is work, not a steady frame.
        Assert.True(host.RunUntil(() => Tweens.ActiveCount == 0 && !HeadlessHost.PendingWork() && MainThreadQueue.Count == 0, maxFrames: 60 * 60,
            realTimeout: TimeSpan.FromSeconds(30)), $"{screen}: still animating or waiting for a reply after a minute");
        const int Frames = 120;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(Frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{screen}: {allocated} bytes in {Frames} steady frames ({allocated / (double)Frames:F0} a frame); " +
            $"replies awaited meanwhile: {HeadlessHost.PendingWork()}, tweens running: {Tweens.ActiveCount}");
    }

    sealed class Waiter : Behaviour
    {
        public static IEnumerator Long()
        {
            yield return Wait.Seconds(100);
        }
    }

    [Fact]
    public void Frames_while_routines_wait_and_a_tween_runs_allocate_nothing_for_the_engine_that_runs_them()
    {
        var o = new SceneObject("Waiting");
        var waiter = o.AddComponent<Waiter>();
        for (int i = 0; i < 3; i++) waiter.StartRoutine("Long" + i, Waiter.Long());
        Tweens.Scale(o, 2f, 100f);
        host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in 120 frames with 3 routines waiting and a tween running");
    }
}
