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
    [InlineData(Features.StickerCollect)]
    [InlineData(Features.SignedOut)]
    public void A_steady_frame_allocates_nothing_once_the_screen_has_settled(string screen)
    {
        Settle(screen);
        const int Frames = 120;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(Frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{screen}: {allocated} bytes in {Frames} steady frames ({allocated / (double)Frames:F0} a frame); " +
            $"replies awaited meanwhile: {HeadlessHost.PendingWork()}, tweens running: {Tweens.ActiveCount}");
    }

    /// <summary>
    /// The intro never stands still: markers pop up over the map while the caption spells out each subject beside a
    /// counter. After its first second its frames allocate nothing, caption changes and pops included. A subject's
    /// end (the pause before the next one starts as a routine), the hand-over to the next screen and a frame that
    /// runs work queued for the engine's thread (a reply of the HQ client, maybe one of an earlier test) are work,
    /// and counted apart.
    /// </summary>
    [Fact]
    public void The_intro_s_frames_after_its_first_second_allocate_nothing_but_where_a_subject_ends()
    {
        StartOn(Features.Intro);
        host.RunSeconds(1);
        var intro = Scene.FindAll<Intro>().Single();
        var captions = new HashSet<string>();
        long allocated = 0, atSubjectEnds = 0, onQueuedWork = 0;
        int frames = 0, subjectEnds = 0, queuedWork = 0;
        while (frames < 60 * 60)
        {
            var (running, subject) = (intro.activeSequence, intro.sequenceIndex);
            bool queued = MainThreadQueue.Count > 0;
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            if (Screens.ActiveName != Features.Intro) break;
            frames++;
            if (running != intro.activeSequence || subject != intro.sequenceIndex)
            {
                subjectEnds++;
                atSubjectEnds += bytes;
            }
            else if (queued)
            {
                queuedWork++;
                onQueuedWork += bytes;
            }
            else allocated += bytes;
            if (frames % 5 == 0) captions.Add(intro.textSubject.text);
        }
        Assert.True(captions.Count > 5 && subjectEnds >= 2, $"the caption changed only {captions.Count} times and {subjectEnds} subjects ended in {frames} frames");
        Assert.True(queuedWork < frames / 10, $"{queuedWork} of {frames} frames ran queued work: too few steady frames to count");
        int counted = frames - subjectEnds - queuedWork;
        Assert.True(allocated == 0, $"{allocated} bytes in {counted} frames of the intro ({allocated / (double)counted:F0} a frame); " +
            $"{atSubjectEnds} more in the {subjectEnds} frames where a subject ended or began, {onQueuedWork} in the {queuedWork} that ran queued work");
    }

    /// <summary>
    /// Starts on the screen and waits until it has settled: every animation over (a first visit's help card types
    /// in for several seconds, then ends after a pause; fades and pop-ins) and nothing tweening. Game time on the
    /// fixed step: no real waiting.
    /// </summary>
    void Settle(string screen, bool closeHelp = false)
    {
        StartOn(screen);
        host.RunSeconds(10);
        // A first visit's help card covers the controls until it is closed.
        if (closeHelp && Scene.FindAll<Button>().FirstOrDefault(b => b.gameObject is { Name: "ButtonClose", Parent.Name: "PanelContext" } && Automation.CanPress(b.gameObject)) is { } close)
        {
            host.Press(close.gameObject.Path);
            host.RunSeconds(2);
        }
        // Nothing left to arrive either: a reply of the HQ client (or a late one of an earlier test) runs its
        // continuation in a frame, and that is work, not a steady frame.
        Assert.True(host.RunUntil(() => Tweens.ActiveCount == 0 && !HeadlessHost.PendingWork() && MainThreadQueue.Count == 0, maxFrames: 60 * 60,
            realTimeout: TimeSpan.FromSeconds(30)), $"{screen}: still animating or waiting for a reply after a minute");
    }

    /// <summary>
    /// A finger on a slider, dragged to and fro along its track: the voice changer's pitch and echo sliders show
    /// their value beside them, changed with the drag. The code breaker's shift writes its whole output again when
    /// the shift changes, which is work; its drag stays within one step, where only the knob moves. The press
    /// itself (a hit test) is not a drag frame; every frame of the move after it is counted.
    /// </summary>
    [Theory]
    [InlineData(Features.VoiceChanger, "SliderPitch", false)]
    [InlineData(Features.VoiceChanger, "SliderDecay", false)]
    [InlineData(Features.CodeBreaker, "SliderShift", true)]
    public void Frames_while_a_finger_drags_a_slider_allocate_nothing(string screen, string name, bool withinOneStep)
    {
        Settle(screen, closeHelp: true);
        var slider = Scene.FindAll<Slider>().Single(s => s.gameObject.Name == name);
        var centre = LayoutGeometry.ScreenCentre(slider.gameObject);
        float width = slider.gameObject.Rect!.size.X, range = slider.maxValue - slider.minValue;
        // Where a point along the track is in the window, as the pointer's dispatch maps it back.
        float WindowX(float local) => LayoutGeometry.CanvasToScreen(System.Numerics.Vector2.Transform(new(local, 0), LayoutGeometry.ToCanvas(slider.gameObject))).X;
        // Across most of the track; or about the middle of the step the slider is on, a third of a step either way.
        float step = WindowX(width / range) - WindowX(0);
        float stepMiddle = slider.value + (slider.wholeNumbers ? 0 : 0.5f);
        float middle = withinOneStep ? WindowX(((stepMiddle - slider.minValue) / range - 0.5f) * width) : centre.X;
        float reach = withinOneStep ? step / 3 : (WindowX(width / 2) - WindowX(0)) * 0.8f;
        Input.PointerDown(0, middle, centre.Y);
        host.RunFrames(2);
        var seen = new HashSet<float>();
        long allocated = 0;
        const int Frames = 240;
        for (int i = 0; i < Frames; i++)
        {
            Input.PointerMove(0, middle + reach * MathF.Sin(i * MathF.Tau / 120), centre.Y);
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - frameStart;
            seen.Add(slider.value);
        }
        Input.PointerUp(0, middle, centre.Y);
        host.RunFrames(2);
        if (withinOneStep) Assert.Single(seen);
        else Assert.True(seen.Count > 20, $"{name}: the drag went through only {seen.Count} values");
        Assert.True(allocated == 0, $"{screen} {name}: {allocated} bytes in {Frames} frames of a drag ({allocated / (double)Frames:F0} a frame)");
    }

    /// <summary>
    /// Letters typed into the agent name on sign-in, one every six frames: the frames between letters (the name
    /// shown, the caret, the running clock) allocate nothing. A frame a letter arrives in makes the input's new
    /// value, a string, and hands it to the screen, which is work that frame.
    /// </summary>
    [Fact]
    public void The_frames_between_letters_typed_into_a_name_allocate_nothing()
    {
        Settle(Features.SignIn, closeHelp: true);
        var input = Automation.InputOf("InputUsername");
        input.Focus();
        long between = 0, onLetters = 0;
        const string Name = "AGENTFOXTROTSEVEN";
        for (int i = 0; i < Name.Length * 6; i++)
        {
            bool letter = i % 6 == 0;
            if (letter) Input.TextEntered(Name[i / 6]);
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            if (letter) onLetters += bytes; else between += bytes;
        }
        Assert.Equal(Name, input.text);
        Assert.True(between == 0, $"{between} bytes in the {Name.Length * 5} frames between letters; the {Name.Length} frames with a letter made {onLetters}");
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
