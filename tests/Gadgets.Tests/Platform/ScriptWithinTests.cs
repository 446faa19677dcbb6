/*
 * Checks the script command "within", which gives an expectation some seconds to come true. Each
 * test starts a routine that changes the scene after one second, then runs a one-line script
 * against it. A limit above one second must succeed with exit code 0, and one below must fail with
 * code 3 and the message of the expectation itself.
 */
using System.Collections;
using Gadgets.Platform;

namespace Gadgets.Tests.Platform;

public class ScriptWithinTests : EngineTest
{
    /// <summary>
    /// Asks for the other screen from inside a routine, so the change comes while the script is
    /// already waiting.
    /// </summary>
    sealed class LateSwitch : Behaviour
    {
        public IEnumerator SwitchAfter(float seconds)
        {
            yield return Wait.Seconds(seconds);
            Screens.Load("B");
        }
    }

    /// <summary>
    /// Both screens have a "Root", so "press Root" has an object to find and can fail only because
    /// "within" does not take it. The late object is made after loading A, as part of that screen.
    /// </summary>
    void ScreenBAfterOneSecond()
    {
        Screens.Register("A", () => new SceneObject("Root"));
        Screens.Register("B", () => new SceneObject("Root"));
        Screens.LoadNow("A");
        var late = new SceneObject("Late").AddComponent<LateSwitch>();
        late.StartRoutine("SwitchAfter", late.SwitchAfter(1));
    }

    [Theory]
    [InlineData("within 2 expect-screen B", 0, null)]
    [InlineData("within 0.5 expect-screen B", 3, "line 1 (within 0.5 expect-screen B): the screen is 'A', expected 'B'")]
    [InlineData("within 2 press Root", 3, "line 1 (within 2 press Root): within takes an expect- command")]
    public void An_expectation_within_a_time_waits_for_it_to_hold_and_fails_with_its_own_message_when_it_never_does(
        string line, int exitCode, string? failure)
    {
        ScreenBAfterOneSecond();
        var script = new ScriptRunner([line], _ => { });

        host.RunScript(script, 600);

        Assert.True(script.Finished);
        // At 0.5 s the screen is still A, so the message names both the present and the expected
        // screen.
        Assert.Equal((exitCode, failure), (script.ExitCode, script.FailureMessage));
    }

    sealed class LateEnable : Behaviour
    {
        public IEnumerator EnableAfter(Button button, float seconds)
        {
            yield return Wait.Seconds(seconds);
            button.interactable = true;
        }
    }

    [Theory]
    [InlineData("within 2 expect-pressable Canvas/Go", 0, null)]
    [InlineData("within 0.5 expect-pressable Canvas/Go", 3, "line 1 (within 0.5 expect-pressable Canvas/Go): 'Canvas/Go' is not interactable")]
    public void A_button_can_be_waited_for_until_a_person_could_press_it(string line, int exitCode, string? failure)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().SetSize(1920, 1080);
        var go = new SceneObject("Go", canvas);
        go.AddComponent<RectTransform>().SetSize(200, 120);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        // Shown, uncovered and on a canvas: being disabled is the one thing that keeps the button
        // from being pressed.
        button.interactable = false;
        var late = new SceneObject("Late").AddComponent<LateEnable>();
        late.StartRoutine("EnableAfter", late.EnableAfter(button, 1));
        var script = new ScriptRunner([line], _ => { });

        host.RunScript(script, 600);

        Assert.Equal((exitCode, failure), (script.ExitCode, script.FailureMessage));
    }

    [Fact]
    public void The_run_goes_on_in_the_frame_the_expectation_holds()
    {
        ScreenBAfterOneSecond();
        double started = Gadgets.Platform.Time.SinceStart;
        var script = new ScriptRunner(["within 5 expect-screen B"], _ => { });

        host.RunScript(script, 600);

        Assert.Equal(0, script.ExitCode);
        // The switch comes at 1 s, and 0.1 s leaves about six frames to notice it. A script that
        // sat out its full 5 s would fail here.
        Assert.InRange(Gadgets.Platform.Time.SinceStart - started, 1.0, 1.1);
    }
}
