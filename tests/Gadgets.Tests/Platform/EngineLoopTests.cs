/*
 * Drives the engine's frame loop through the test host and checks when behaviours wake, start,
 * update and are destroyed, and how routines and screens live alongside them. Most tests attach a
 * Recorder, run an exact number of frames at 60 per second, then compare its list of calls or the
 * time stamps its routine left. Screens are registered with a builder that creates their objects
 * when the screen loads. Scene, Screens and Time are static, so objects are looked up and frames
 * counted across everything the test has created.
 */
using System.Collections;
using Gadgets.Platform;

namespace Gadgets.Tests.Platform;

public class EngineLoopTests : EngineTest
{
    /// <summary>
    /// Notes each engine callback by name, so a test can compare a behaviour's whole life, order
    /// included, with one list.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public readonly List<string> calls = [];
        public bool throwInUpdate;
        protected internal override void Awake() => calls.Add("awake");
        protected internal override void Start() => calls.Add("start");
        protected internal override void Update()
        {
            // Noted before the throw, so a failing update still counts as called.
            calls.Add("update");
            if (throwInUpdate) throw new InvalidOperationException("boom");
        }
        protected internal override void OnDestroy() => calls.Add("destroy");

        /// <summary>
        /// Adds its stamp only once the wait is over. Several routines can share one list, whose
        /// count then tells how many ran to their end.
        /// </summary>
        public IEnumerator Timed(List<double> stamps, float seconds)
        {
            yield return Wait.Seconds(seconds);
            stamps.Add(Gadgets.Platform.Time.SinceStart);
        }
    }

    [Fact]
    public void Behaviours_wake_when_the_layout_is_complete_then_start_and_update_every_frame()
    {
        Recorder? first = null, second = null;
        Screens.Register("A", () =>
        {
            var root = new SceneObject("Root");
            first = root.AddComponent<Recorder>();
            // Awake has not run yet: the layout is still being built.
            Assert.Empty(first.calls);
            second = new SceneObject("Child", root).AddComponent<Recorder>();
        });
        Screens.LoadNow("A");
        Assert.Equal(["awake"], first!.calls);
        // Start and the first update fall in the same frame, so two frames give one start and two
        // updates.
        host.RunFrames(2);
        Assert.Equal(["awake", "start", "update", "update"], first.calls);
        Assert.Equal(["awake", "start", "update", "update"], second!.calls);
    }

    /// <summary>
    /// Adds a behaviour from within Start, while the engine is already going through this frame's
    /// starts.
    /// </summary>
    sealed class Spawner : Behaviour
    {
        public Recorder? spawned;
        protected internal override void Start() => spawned = new SceneObject("Spawned").AddComponent<Recorder>();
    }

    [Fact]
    public void A_behaviour_starts_once_its_object_is_active_and_one_added_in_a_start_waits_for_the_next_frame()
    {
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var waiting = hidden.AddComponent<Recorder>();
        var gone = new SceneObject("Gone", hidden).AddComponent<Recorder>();
        var spawner = new SceneObject("Spawner").AddComponent<Spawner>();

        host.RunFrames(1);
        // Awake does not wait for the object to be active; Start and Update do.
        Assert.Equal(["awake"], waiting.calls);
        Assert.Equal(["awake"], spawner.spawned!.calls);

        // Destroyed while it waits: gone at this frame's end, before its object shows.
        gone.gameObject.Destroy();
        host.RunFrames(2);
        Assert.Equal(["awake"], waiting.calls);
        // The spawned behaviour missed the frame it was added in, so these two frames give it its
        // start and two updates.
        Assert.Equal(["awake", "start", "update", "update"], spawner.spawned.calls);

        hidden.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(["awake", "start", "update"], waiting.calls);
        // It never started, but having woken it still gets its OnDestroy call.
        Assert.Equal(["awake", "destroy"], gone.calls);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_keep_running()
    {
        var bad = new SceneObject("Bad").AddComponent<Recorder>();
        var good = new SceneObject("Good").AddComponent<Recorder>();
        bad.throwInUpdate = true;
        host.RunFrames(3);
        // If the exception stopped the frame or the loop, the good behaviour would have fewer than
        // one update per frame.
        Assert.Equal(3, good.calls.Count(c => c == "update"));
        Assert.True(Logged("Engine--Update: Recorder on 'Bad' failed: InvalidOperationException: boom"));
    }

    [Fact]
    public void A_wait_of_one_and_a_half_seconds_ends_after_exactly_ninety_frames()
    {
        var r = new SceneObject("R").AddComponent<Recorder>();
        var stamps = new List<double>();
        host.RunFrames(1);
        double started = Gadgets.Platform.Time.SinceStart;
        r.StartRoutine("Timed", r.Timed(stamps, 1.5f));
        // 1.5 s is 90 frames of 1/60 s. After 89 the wait must still hold, so rounding in the
        // summed frame times must not end it a frame early, nor a frame late below.
        host.RunFrames(89);
        Assert.Empty(stamps);
        host.RunFrames(1);
        Assert.Single(stamps);
        Assert.Equal(1.5, stamps[0] - started, 6);
    }

    [Fact]
    public void Routines_die_with_their_screen_and_survivors_stay()
    {
        var stamps = new List<double>();
        Recorder? onScreen = null;
        Screens.Register("A", () =>
        {
            onScreen = new SceneObject("Feature").AddComponent<Recorder>();
            onScreen.StartRoutine("Timed", onScreen.Timed(stamps, 1f));
        });
        Screens.Register("B", () => new SceneObject("Other"));
        var shell = new SceneObject("Shell");
        var survivor = shell.AddComponent<Recorder>();
        // Marked before the first load, because LoadNow("A") would otherwise take the shell away
        // as well.
        shell.MarkSurvivesScreenLoad();
        survivor.StartRoutine("Timed", survivor.Timed(stamps, 1f));

        Screens.LoadNow("A");
        host.RunFrames(10);
        Screens.Load("B");
        // 80 frames in all is about 1.33 s, enough for both one-second waits. The routine on
        // screen A had only about 10 frames before its screen was replaced, so the single stamp is
        // the survivor's.
        host.RunFrames(70);
        Assert.Equal("B", Screens.ActiveName);
        Assert.Contains("destroy", onScreen!.calls);
        Assert.Single(stamps); // only the survivor's routine finished
        Assert.NotNull(Scene.FindActive("Shell"));
        Assert.Null(Scene.FindActive("Feature"));
    }

    [Fact]
    public void Stopping_by_name_and_stopping_all()
    {
        var r = new SceneObject("R").AddComponent<Recorder>();
        var stamps = new List<double>();
        r.StartRoutine("A", r.Timed(stamps, 0.5f));
        r.StartRoutine("B", r.Timed(stamps, 0.5f));
        r.StartRoutine("C", r.Timed(stamps, 0.5f));
        r.StopRoutine("A");
        // Stopping takes effect at once, with no frame in between.
        Assert.False(r.IsRoutineRunning("A"));
        host.RunSeconds(1);
        // B and C finish; A was stopped before its half second was up.
        Assert.Equal(2, stamps.Count);
        // A stopped or finished name can be used again. Both new routines are then stopped
        // together, so the count stays at 2.
        r.StartRoutine("A", r.Timed(stamps, 0.5f));
        r.StartRoutine("B", r.Timed(stamps, 0.5f));
        r.StopAllRoutines();
        host.RunSeconds(1);
        Assert.Equal(2, stamps.Count);
    }

    [Fact]
    public void End_of_frame_wait_resumes_in_the_same_frame_after_the_updates()
    {
        var r = new SceneObject("R").AddComponent<Recorder>();
        host.RunFrames(1);
        int resumedFrame = -1;
        IEnumerator Body() { yield return Wait.EndOfFrame; resumedFrame = Gadgets.Platform.Time.FrameCount; }
        int frame = Gadgets.Platform.Time.FrameCount;
        r.StartRoutine("E", Body());
        // Starting the routine between frames must not resume it on the spot.
        Assert.Equal(-1, resumedFrame);
        host.RunFrames(1);
        // A wait that slipped into the following frame would leave -1 here, as only one frame is
        // run.
        Assert.Equal(frame + 1, resumedFrame);
    }

    [Fact]
    public void An_unknown_screen_is_logged_and_the_current_one_stays()
    {
        Screens.Register("A", () => new SceneObject("Thing"));
        Screens.LoadNow("A");
        Screens.Load("Nowhere");
        // The frame gives a requested change the chance to happen, so the checks below prove that
        // it was refused and not just pending.
        host.RunFrames(1);
        Assert.Equal("A", Screens.ActiveName);
        Assert.NotNull(Scene.FindActive("Thing"));
        Assert.True(Logged("there is no screen named 'Nowhere'"));
    }

    [Fact]
    public void Components_in_children_come_in_child_order_and_skip_inactive_ones()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root).AddComponent<Text>();
        var hidden = new SceneObject("Hidden", root);
        hidden.AddComponent<Text>();
        hidden.SetActive(false);
        var b = new SceneObject("B", root).AddComponent<Text>();
        var c = new SceneObject("C", a.gameObject).AddComponent<Text>();
        // The order is depth first: C was created last, but comes before B because it lies under
        // A.
        Assert.Equal([a, c, b], root.GetComponentsInChildren<Text>());
        Assert.Equal(4, root.GetComponentsInChildren<Text>(includeInactive: true).Count);
        // The path starts below the object it is called on, so Root is not part of it.
        Assert.Same(c.gameObject, root.Find("A/C"));
        Assert.Null(Scene.FindActive("Hidden"));
    }
}
