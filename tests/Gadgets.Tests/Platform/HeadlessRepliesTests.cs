using Gadgets.Platform;

namespace Gadgets.Tests.Platform;

public class HeadlessRepliesTests : EngineTest
{
    readonly Func<bool> earlier = HeadlessHost.PendingWork;

    public override void Dispose()
    {
        HeadlessHost.PendingWork = earlier;
        base.Dispose();
    }

    [Fact]
    public void A_frame_waits_for_a_reply_in_flight_and_then_gives_up_on_one_that_never_comes()
    {
        // A late reply of an earlier test's HQ client must not stand in for this one: those are all in first.
        Assert.True(host.RunUntil(() => !earlier() && MainThreadQueue.Count == 0, realTimeout: TimeSpan.FromSeconds(30)),
            "an earlier test's HQ calls were still unanswered after 30 s");
        int frames = Gadgets.Platform.Time.FrameCount;
        int inFlight = 1;
        HeadlessHost.PendingWork = () => Volatile.Read(ref inFlight) > 0;
        host.WaitForReplies = TimeSpan.FromSeconds(10);
        bool answered = false;
        var worker = new Thread(() =>
        {
            Thread.Sleep(50);
            MainThreadQueue.Post(() => answered = true);
            Volatile.Write(ref inFlight, 0);
        });
        MainThreadQueue.Clear();
        worker.Start();
        host.Frame();
        Assert.True(answered); // the reply landed in the very next frame
        Assert.Equal(frames + 1, Gadgets.Platform.Time.FrameCount);

        // A request that never answers holds up one frame for the patience, then no more.
        Volatile.Write(ref inFlight, 1);
        host.WaitForReplies = TimeSpan.FromMilliseconds(300);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.RunFrames(20);
        Assert.InRange(clock.ElapsedMilliseconds, 300, 3000); // waiting in every frame would take 6 s
    }
}
