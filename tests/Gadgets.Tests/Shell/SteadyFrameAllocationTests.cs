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
            long bytes = CountedFrame();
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
            allocated += CountedFrame();
            seen.Add(slider.value);
        }
        Input.PointerUp(0, middle, centre.Y);
        host.RunFrames(2);
        if (withinOneStep) Assert.Single(seen);
        else Assert.True(seen.Count > 20, $"{name}: the drag went through only {seen.Count} values");
        Assert.True(allocated == 0, $"{screen} {name}: {allocated} bytes in {Frames} frames of a drag ({allocated / (double)Frames:F0} a frame)");
    }

    /// <summary>
    /// Letters typed into the agent name on sign-in, one every six frames, and one taken back: neither the frame a
    /// letter arrives in (the input's value, the name shown, the screen's check of it) nor those between letters
    /// (the caret, the running clock) allocate. Typed through the host's own text entry, as a window's keyboard
    /// gives it.
    /// </summary>
    [Fact]
    public void Frames_while_a_name_is_typed_allocate_nothing_the_letters_own_included()
    {
        Settle(Features.SignIn, closeHelp: true);
        var input = Automation.InputOf("InputUsername");
        // Focused as a tap would: the keyboard's ring comes to it, which is not typing.
        input.Focus();
        host.RunFrames(2);
        var (onLetters, between) = TypeName("AGENTFOXTROTSEVEN<N");
        Assert.Equal("AGENTFOXTROTSEVEN", input.text);
        Assert.True(onLetters == 0 && between == 0,
            $"{onLetters} bytes in the 19 frames a letter (or a backspace) arrived in, {between} in the 95 frames between them");
    }

    /// <summary>Types the characters ('&lt;' a backspace) one every six frames; the bytes of the frames with a character, and of those between.</summary>
    (long onLetters, long between) TypeName(string typed)
    {
        long between = 0, onLetters = 0;
        for (int i = 0; i < typed.Length * 6; i++)
        {
            bool letter = i % 6 == 0;
            if (letter && typed[i / 6] == '<') Input.KeyDown(Key.Backspace);
            else if (letter) Input.TextEntered(typed[i / 6]);
            long bytes = CountedFrame();
            if (letter) onLetters += bytes; else between += bytes;
            if (letter && typed[i / 6] == '<') Input.KeyUp(Key.Backspace);
        }
        return (onLetters, between);
    }

    /// <summary>
    /// Letters typed on the code breaker, tapped on its keys or pressed on the keyboard, with a space and a
    /// backspace among them: each arrives white in the output and turns a moment later, and the listing on the code
    /// side follows. Every frame allocates nothing: the letter's own, the one it turns in, and those between. Some
    /// letters come faster than they turn (one finishes the one before at once), others are left to turn, and the
    /// last comes past the message's limit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_while_letters_are_typed_on_the_code_breaker_allocate_nothing(bool tapped)
    {
        Settle(Features.CodeBreaker, closeHelp: true);
        var breaker = Scene.FindAll<Gadgets.Kit.CodeBreaker>().Single();
        var record = Gadgets.Kit.RuntimeDataCodeBreaker.instance!;
        // A few keys first (the example goes with the first); the counted ones then take the message to its limit of
        // 24 letters and one past it, longer than any before: the texts keep room for the longest message.
        TypeOnCodeBreaker(breaker, "AB<<", tapped, framesApart: 30);
        Assert.Equal("", record.storedInput);
        long allocated = TypeOnCodeBreaker(breaker, "MEET AT NOON<N", tapped, framesApart: 6)
            + TypeOnCodeBreaker(breaker, "X BY THE GAT", tapped, framesApart: 30) + TypeOnCodeBreaker(breaker, "E", tapped, framesApart: 6);
        Assert.Equal("MEET AT NOONX BY THE GAT", record.storedInput);
        Assert.Equal(Gadgets.Kit.CodeBreaker.CaesarShiftString(record.storedInput, record.encoding, record.shiftBy), breaker.textOutput.text);
        Assert.Contains("MEET AT NOONX BY THE GAT", breaker.textCodePrimary.text, StringComparison.Ordinal);
        Assert.True(allocated == 0, $"{allocated} bytes in the frames while 27 keys were {(tapped ? "tapped" : "pressed")}");
    }

    /// <summary>Runs one frame; the bytes it allocated on this thread.</summary>
    long CountedFrame()
    {
        long start = GC.GetAllocatedBytesForCurrentThread();
        host.Frame();
        return GC.GetAllocatedBytesForCurrentThread() - start;
    }

    /// <summary>Presses the code breaker's key for each character ('&lt;' backspace) and runs frames after each; the bytes of all those frames.</summary>
    long TypeOnCodeBreaker(Gadgets.Kit.CodeBreaker breaker, string typed, bool tapped, int framesApart)
    {
        long allocated = 0;
        foreach (char c in typed)
        {
            int index = c == ' ' ? -1 : c == '<' ? -2 : Array.IndexOf(Gadgets.Kit.CodeBreaker.qwertyOrder, c - 'A');
            var key = index >= 0 ? breaker.gosInputOutputKey[index] : index == -1 ? breaker.imageInputSpace.gameObject : breaker.imageInputBackspace.gameObject;
            var at = LayoutGeometry.ScreenCentre(key);
            Key physical = c == ' ' ? Key.Space : c == '<' ? Key.Backspace : Key.A + (c - 'A');
            for (int frame = 0; frame < framesApart; frame++)
            {
                if (frame == 0 && tapped) Input.PointerDown(0, at.X, at.Y);
                else if (frame == 1 && tapped) Input.PointerUp(0, at.X, at.Y);
                else if (frame == 0) Input.KeyDown(physical);
                else if (frame == 1) Input.KeyUp(physical);
                allocated += CountedFrame();
            }
        }
        return allocated;
    }

    /// <summary>
    /// The code breaker's shift changed, by the arrow keys or by a finger dragging the slider across several steps:
    /// each change shows the shift, relabels the keys, writes the output again under it and fills in the listing.
    /// None of those frames allocates.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_while_the_code_breaker_s_shift_changes_allocate_nothing(bool dragged)
    {
        Settle(Features.CodeBreaker, closeHelp: true);
        var breaker = Scene.FindAll<Gadgets.Kit.CodeBreaker>().Single();
        var record = Gadgets.Kit.RuntimeDataCodeBreaker.instance!;
        TypeOnCodeBreaker(breaker, "HELLO", tapped: true, framesApart: 30);
        var shifts = dragged ? DragShift(breaker.sliderShift) : NudgeShift();
        Assert.True(shifts.seen > 5, $"the shift took only {shifts.seen} values");
        Assert.Equal(Gadgets.Kit.CodeBreaker.CaesarShiftString("HELLO", record.encoding, record.shiftBy), breaker.textOutput.text);
        Assert.True(shifts.allocated == 0, $"{shifts.allocated} bytes in the frames while the shift took {shifts.seen} values ({(dragged ? "dragged" : "nudged")})");
    }

    /// <summary>Right seven times, then Left seven times, a key every six frames: the bytes of those frames and the shifts seen.</summary>
    (long allocated, int seen) NudgeShift()
    {
        var record = Gadgets.Kit.RuntimeDataCodeBreaker.instance!;
        var seen = new HashSet<int>();
        long allocated = 0;
        for (int i = 0; i < 14 * 6; i++)
        {
            Key key = i < 7 * 6 ? Key.Right : Key.Left;
            if (i % 6 == 0) Input.KeyDown(key);
            if (i % 6 == 1) Input.KeyUp(key);
            allocated += CountedFrame();
            seen.Add(record.shiftBy);
        }
        return (allocated, seen.Count);
    }

    /// <summary>A finger on the slider's knob dragged across half its track and back: the bytes of the move's frames and the shifts seen.</summary>
    (long allocated, int seen) DragShift(Slider slider)
    {
        var record = Gadgets.Kit.RuntimeDataCodeBreaker.instance!;
        var (windowX, y) = Track(slider);
        float from = windowX(slider.value), reach = windowX(slider.value + 8) - from;
        Input.PointerDown(0, from, y);
        host.RunFrames(2);
        var seen = new HashSet<int>();
        long allocated = 0;
        for (int i = 0; i < 240; i++)
        {
            Input.PointerMove(0, from + reach * MathF.Sin(i * MathF.Tau / 240), y);
            allocated += CountedFrame();
            seen.Add(record.shiftBy);
        }
        Input.PointerUp(0, from, y);
        host.RunFrames(2);
        return (allocated, seen.Count);
    }

    /// <summary>Where a value of the slider sits in the window, as the pointer's dispatch maps it back, and the track's height there.</summary>
    static (Func<float, float> windowX, float y) Track(Slider slider)
    {
        var centre = LayoutGeometry.ScreenCentre(slider.gameObject);
        float width = slider.gameObject.Rect!.size.X, range = slider.maxValue - slider.minValue;
        var toCanvas = LayoutGeometry.ToCanvas(slider.gameObject);
        float WindowX(float value) => LayoutGeometry.CanvasToScreen(System.Numerics.Vector2.Transform(new(((value - slider.minValue) / range - 0.5f) * width, 0), toCanvas)).X;
        return (WindowX, centre.Y);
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
