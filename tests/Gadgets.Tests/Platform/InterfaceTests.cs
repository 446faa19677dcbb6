/*
 * Checks the interface layer: buttons and sliders under a pointer, the mapping between window and
 * canvas, canvas draw order, text runs and tweens. Input tests build a canvas, send pointer events
 * or let the host press a named path, and run a frame after each event so it is handled. Text and
 * layout tests mostly compare results directly, without running frames. Canvas points have their
 * origin in the centre with y upwards, while window pixels start at the top left with y downwards.
 */
using System.Numerics;
using Gadgets.Platform;

namespace Gadgets.Tests.Platform;

public class InterfaceTests : EngineTest
{
    /// <summary>
    /// Builds a 1920 x 1080 canvas with one 200 x 120 button on it. The position is measured from
    /// the canvas centre, and the object's path for host.Press is "Canvas/" followed by the name.
    /// </summary>
    static (SceneObject canvas, Button button, Image image) CanvasWithButton(string name, Vector2 position)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().SetSize(1920, 1080);
        var o = new SceneObject(name, canvas) { LocalPosition = new Vector3(position, 0) };
        o.AddComponent<RectTransform>().SetSize(200, 120);
        var image = o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        return (canvas, button, image);
    }

    [Fact]
    public void Pressing_a_button_fires_press_release_and_click()
    {
        // Placed off centre, so the press has to work out where the button really is.
        var (_, button, _) = CanvasWithButton("Go", new Vector2(300, -200));
        var events = new List<string>();
        button.onPress += () => events.Add("press");
        button.onRelease += () => events.Add("release");
        button.onClick += () => events.Add("click");
        host.Press("Canvas/Go");
        Assert.Equal(["press", "release", "click"], events);
    }

    [Fact]
    public void A_person_cannot_press_a_hidden_disabled_or_covered_button()
    {
        var (canvas, button, _) = CanvasWithButton("Go", Vector2.Zero);
        int clicks = 0;
        button.onClick += () => clicks++;

        button.interactable = false;
        // The obstacles are set up one at a time and each is lifted before the next, so every
        // message can be tied to a single cause.
        Assert.Contains("not interactable", Assert.Throws<ScriptFailure>(() => host.Press("Canvas/Go")).Message);

        button.interactable = true;
        var cover = new SceneObject("Cover", canvas);
        // The cover is larger than the button, shares its centre and comes later among the
        // canvas's children, so it lies on top of the point a person would press.
        cover.AddComponent<RectTransform>().SetSize(400, 400);
        cover.AddComponent<Image>();
        Assert.Contains("covered by 'Canvas/Cover'", Assert.Throws<ScriptFailure>(() => host.Press("Canvas/Go")).Message);

        cover.SetActive(false);
        button.gameObject.SetActive(false);
        Assert.Contains("no shown object", Assert.Throws<ScriptFailure>(() => host.Press("Canvas/Go")).Message);
        // None of the three refused presses may have reached the button.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Releasing_away_from_the_button_does_not_click()
    {
        var (_, button, _) = CanvasWithButton("Go", Vector2.Zero);
        int clicks = 0, releases = 0;
        button.onClick += () => clicks++;
        button.onRelease += () => releases++;
        var centre = LayoutGeometry.ScreenCentre(button.gameObject);
        Input.PointerDown(0, centre.X, centre.Y);
        host.RunFrames(1);
        // Released near the window's corner, far from the button. The button that was pressed
        // still hears of the release, but it is no click.
        Input.PointerUp(0, 10, 10);
        host.RunFrames(1);
        Assert.Equal((0, 1), (clicks, releases));
    }

    [Theory]
    [InlineData(1920, 1080, 960, 540, 0, 0)]
    [InlineData(1280, 720, 1280, 0, 960, 540)]      // same shape, smaller: the corner is the canvas corner
    [InlineData(2560, 1080, 0, 1080, -1280, -540)]  // wider: more canvas shows at the sides
    [InlineData(1080, 1080, 0, 540, -960, 0)]       // narrower: the width fits
    public void Window_pixels_map_to_canvas_points(int w, int h, float px, float py, float cx, float cy)
    {
        Screen.Width = w; Screen.Height = h;
        // The smaller of the two window-to-canvas scales is used. For 1080 x 1080 that is 1080 /
        // 1920 = 0.5625, so the left edge, 540 pixels from the centre, is 540 / 0.5625 = 960
        // points away.
        var p = LayoutGeometry.ScreenToCanvas(new Vector2(px, py));
        Assert.Equal(cx, p.X, 3);
        Assert.Equal(cy, p.Y, 3);
    }

    [Fact]
    public void Rich_text_parses_bold_size_and_both_colour_forms_and_keeps_unknown_tags()
    {
        var runs = RichText.Parse("a<b>b</b><size=20>c</size><color=#FF000080>d</color><color='#00FF00'>e</color><i>f", 40, false, Color.White);
        // Each closing tag brings back the state before it, so "d" has size 40 again. The unknown
        // tag stays in the text as plain characters.
        Assert.Equal(["a", "b", "c", "d", "e", "<i>f"], runs.Select(r => r.Text));
        Assert.True(runs[1].Bold);
        Assert.False(runs[2].Bold);
        Assert.Equal(20, runs[2].Size);
        Assert.Equal(40, runs[3].Size);
        // The eight-digit form carries alpha in its last pair: hex 80 is 128 of 255. The six-digit
        // form below is fully opaque.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), runs[3].Color);
        Assert.Equal(new Color(0, 1, 0, 1), runs[4].Color);
        // A run outside any colour tag has no colour of its own, not the white passed to Parse.
        Assert.Null(runs[5].Color);
    }

    [Fact]
    public void A_text_keeps_its_runs_while_nothing_changes_and_parses_again_when_its_text_size_or_weight_does()
    {
        var text = new SceneObject("T").AddComponent<Text>();
        text.text = "<b>Hi</b> agent";
        var runs = text.Runs;
        text.text = "<b>Hi</b> agent";
        // The same list object proves that setting an equal string did not parse again.
        Assert.Same(runs, text.Runs);

        text.fontSize = 20;
        Assert.Equal([20f, 20f], text.Runs.Select(r => r.Size));
        text.bold = true;
        Assert.All(text.Runs, r => Assert.True(r.Bold));
        text.text = "Bye";
        Assert.Equal("Bye", Assert.Single(text.Runs).Text);
    }

    [Fact]
    public void A_text_set_from_characters_reads_as_that_string_and_keeps_its_runs_while_they_are_the_same()
    {
        var text = new SceneObject("T").AddComponent<Text>();
        Span<char> buffer = ['0', '1', ':', '2', '3', 'x'];
        // Only the first five characters count; the sixth is there to show that the slice's length
        // is respected.
        text.SetText(buffer[..5]);
        Assert.Equal(5, text.Length);
        var runs = text.Runs;
        Assert.Equal("01:23", Assert.Single(runs).Text);

        buffer[4] = '3';
        text.SetText(buffer[..5]);
        text.text = "01:23";
        // Equal content keeps the runs whether it came from characters or from a string.
        Assert.Same(runs, text.Runs);

        // The text keeps its own copy: the caller's buffer is free to change.
        buffer[0] = '9';
        Assert.Equal("01:23", text.text);
        text.SetText(buffer[..6]);
        // Setting the text again picks up the changed first character together with the sixth.
        Assert.Equal("91:23x", text.text);
        text.text = "Bye";
        Assert.Equal("Bye", Assert.Single(text.Runs).Text);
    }

    [Fact]
    public void Canvases_draw_world_first_then_by_sorting_order_with_scene_order_among_equals()
    {
        SceneObject Canvas(string name, CanvasMode mode, int order, SceneObject? parent = null)
        {
            var o = new SceneObject(name, parent);
            var canvas = o.AddComponent<Canvas>();
            canvas.mode = mode;
            canvas.sortingOrder = order;
            return o;
        }
        Canvas("ScreenA", CanvasMode.Screen, 0);
        Canvas("Top", CanvasMode.Screen, 5);
        var holder = new SceneObject("Holder");
        // The inner call runs first, so "World" exists in time to be the parent of "Nested". World
        // has the highest order, to show that its mode decides before the order does.
        Canvas("Nested", CanvasMode.Screen, -9, Canvas("World", CanvasMode.World, 9, holder));
        Canvas("ScreenB", CanvasMode.Screen, 0);
        Canvas("Hidden", CanvasMode.Screen, -1).SetActive(false);
        Canvas("Back", CanvasMode.Screen, -1);

        // "Nested" is missing because a canvas inside another is not listed on its own, and
        // "Hidden" because it is inactive. ScreenA and ScreenB share order 0 and keep their scene
        // order.
        Assert.Equal(["World", "Back", "ScreenA", "ScreenB", "Top"],
            LayoutGeometry.CanvasesInDrawOrder().Select(c => c.gameObject.Name));
    }

    [Fact]
    public void Typing_a_text_inserts_tags_whole_and_ends_with_the_full_string()
    {
        var text = new SceneObject("T").AddComponent<Text>();
        string value = "<b>Hi</b> <color=#FF0000FF>agent</color>";
        var seen = new List<string>();
        bool done = false;
        Tweens.TypeText(text, value, 0.5f).SetEase(Ease.Linear).OnComplete(() => done = true);
        // Half a second is 30 frames; the limit of 40 ends the loop even if the tween never
        // completes.
        for (int i = 0; i < 40 && !done; i++) { host.RunFrames(1); seen.Add(text.text); }
        Assert.True(done);
        Assert.Equal(value, text.text);
        Assert.All(seen, s => Assert.DoesNotMatch("<[^>]*$", s)); // never a half tag at the end
        // Five of the eight visible characters are typed here. Tags take no share of the count,
        // and the opening colour tag appears whole with the text after it.
        Assert.Contains(seen, s => s == "<b>Hi</b> <color=#FF0000FF>ag");
    }

    [Fact]
    public void Tweens_scale_from_zero_with_an_easing_and_die_by_id()
    {
        var panel = new SceneObject("Panel");
        bool completed = false;
        // With From, the given scale is the start and the panel's present scale the end, so it
        // grows from 0 to 1. The start is applied at once, before any frame.
        Tweens.Scale(panel, new Vector3(0), 0.75f).From().SetEase(Ease.OutQuint).OnComplete(() => completed = true);
        Assert.Equal(Vector3.Zero, panel.LocalScale);
        host.RunFrames(9);
        // 9 of 45 frames is 20 %, so the scale is 1 - 0.8^5, about 0.672.
        Assert.Equal(1 - MathF.Pow(0.8f, 5), panel.LocalScale.X, 3); // quintic ease-out at 20 % of the time
        host.RunFrames(36);
        Assert.True(completed);
        Assert.Equal(Vector3.One, panel.LocalScale);

        var image = new SceneObject("I").AddComponent<Image>();
        Tweens.Fade(image, 0f, 1f).SetId("fade").SetEase(Ease.Linear);
        host.RunFrames(30);
        // Kill returns how many tweens it ended. The alpha must then stay where it was, about
        // halfway, and not jump to the end value.
        Assert.Equal(1, Tweens.Kill("fade"));
        float alpha = image.Alpha;
        host.RunFrames(30);
        Assert.Equal(alpha, image.Alpha);
        Assert.InRange(alpha, 0.45f, 0.55f);
    }

    [Fact]
    public void A_slider_dragged_along_its_track_sets_its_value_and_moves_its_knob()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().SetSize(1920, 1080);
        var track = new SceneObject("Volume", canvas);
        track.AddComponent<RectTransform>().SetSize(800, 120);
        track.AddComponent<Image>();
        var slider = track.AddComponent<Slider>();
        var knob = new SceneObject("Knob", track);
        slider.handle = knob;
        // Assigning the handle places the knob straight away: the 800-wide track runs from -400 to
        // 400.
        Assert.Equal(-400, knob.LocalPosition.X); // value 0: the left end

        var from = LayoutGeometry.CanvasToScreen(new Vector2(-200, 0));
        var to = LayoutGeometry.CanvasToScreen(new Vector2(200, 0));
        Input.PointerDown(0, from.X, from.Y);
        host.RunFrames(1);
        // The point -200 is 200 of 800 along the track, which gives 0.25. The drag to 200 gives
        // 600 of 800, or 0.75.
        Assert.Equal(0.25f, slider.value, 3);
        Input.PointerMove(0, to.X, to.Y);
        host.RunFrames(1);
        Input.PointerUp(0, to.X, to.Y);
        host.RunFrames(1);
        Assert.Equal(0.75f, slider.value, 3);
        Assert.Equal(200, knob.LocalPosition.X, 2);
    }

    [Fact]
    public void Random_ranges_respect_their_ends()
    {
        for (int i = 0; i < 2000; i++)
        {
            // The upper end is left out for whole numbers, so 7 must never come up; for fractions
            // both ends are allowed.
            Assert.InRange(GameRandom.Range(3, 7), 3, 6);
            Assert.InRange(GameRandom.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(GameRandom.Value, 0f, 1f);
        }
        // An empty range returns its start instead of failing.
        Assert.Equal(5, GameRandom.Range(5, 5));
    }

    [Fact]
    public void A_highlight_colours_its_visible_characters_across_markup_and_leaves_the_text_as_it_is()
    {
        var lit = Color.FromHex("#FFD23F");
        var text = new SceneObject("T").AddComponent<Text>();
        text.text = "ab<b>cd</b>ef";
        // Positions count visible characters only, and the end is not included: 1 to 5 of "abcdef"
        // covers b, c, d and e.
        text.highlight = new TextHighlight(1, 5, lit);
        Assert.Equal("ab<b>cd</b>ef", text.text);
        Assert.Equal(
            [new TextRun("a", 40, false, null), new TextRun("b", 40, false, lit), new TextRun("cd", 40, true, lit),
             new TextRun("e", 40, false, lit), new TextRun("f", 40, false, null)],
            text.Runs);
        text.highlight = null;
        // Without the highlight, "a" and "b" are one run again.
        Assert.Equal(["ab", "cd", "ef"], text.Runs.Select(r => r.Text));
    }
}
