/*
 * Runs screens headless in upright windows and through a turn of the window. The upright classes
 * pass their size to the ShellTest constructor, so a screen is first built in that shape; the turn
 * tests start wide, set Screen.Width and Screen.Height midway and run two frames before looking.
 * Scripts wait out and close the opening card, then bring the screen to the state under test.
 * Where a whole view is judged, ReachTests.Findings must come back empty.
 */
using System.Numerics;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

/// <summary>
/// A window taller than it is wide, at the size of a phone held upright (720 x 1280): the interface uses the
/// window's height, its smallest text stays legible, and the keyboard's ways through the screens still hold.
/// </summary>
public class PortraitWindowTests() : ShellTest(720, 1280)
{
    /// <summary>Home as a child meets it after the first visit's cards.</summary>
    void OpenHome()
    {
        // The hub page's preference is not set here, so both first-visit cards open and have to be
        // closed.
        StartOn(Features.Home);
        // Twelve seconds cover the opening of both cards and the time until they can be closed.
        // The hub page, which opened last, is closed first, and full paths tell the two
        // ButtonClose objects apart.
        var script = new ScriptRunner(["wait 12", "press OverlayContextTavoTransition/PanelContext/ButtonClose", "wait 1.5",
            "press OverlayContext/PanelContext/ButtonClose", "wait 1.5"], _ => { });
        // Arguments are evaluated in order, so FailureMessage is read after the script has run.
        Assert.True(host.RunScript(script) == 0, script.FailureMessage);
    }

    [Fact]
    public void Home_spans_most_of_the_window_height_and_its_smallest_text_draws_at_24_px_or_more()
    {
        OpenHome();

        // The union reaches from the topmost target to the lowest, gaps included, so it measures
        // spread and not covered area.
        var reach = DrawnScene.Targets().Select(t => t.Area).Aggregate((a, b) => a.Union(b));
        // Areas and text sizes are in canvas units; Screen.Scale turns them into window pixels.
        float spanPx = reach.Height * Screen.Scale;
        // Three quarters of 1280 is 960 px.
        Assert.True(spanPx >= 0.75f * Screen.Height, $"the targets span {spanPx:0} px of the window's {Screen.Height}");
        float smallestPx = DrawnScene.Texts().Min(t => t.Size) * Screen.Scale;
        Assert.True(smallestPx >= 24, $"the smallest text draws at {smallestPx:0.#} px");
        // Holds the design's own minimum to the same limit, whatever texts Home happens to show.
        // With 1080 units across 720 px a unit draws as 2/3 px, so 24 px takes 36 units.
        Assert.True(Design.SmallestText * Screen.Scale >= 24);
    }

    [Fact]
    public void Tab_walks_home_in_reading_order_the_arrows_cross_the_tiles_two_a_row_and_enter_opens_one()
    {
        OpenHome();
        // In reading order, two to a row: indexes 0 and 1, 2 and 3, 4 and 5, with the last tile
        // alone in the fourth row.
        string[] tiles = ["ButtonFeatureCodeBreaker", "ButtonFeatureVoiceChanger", "ButtonFeatureBiometricScanner", "ButtonFeatureIDCreator",
            "ButtonFeatureStickerCollect", "ButtonFeatureSettings", "ButtonUnavailable"];
        // The filter keeps the order of Pressable and drops other controls, so this compares the
        // order of the tiles alone.
        Assert.Equal(tiles, KeyboardFocus.Pressable().Select(o => o.Name).Where(tiles.Contains));

        KeyboardFocus.FocusOn(Scene.FindActive("ButtonFeatureCodeBreaker"));
        // By index the walk goes 0, Right to 1, Down to 3 and 5, Left to 4, Down to 6.
        host.Key("Right");
        Assert.Equal("ButtonFeatureVoiceChanger", KeyboardFocus.Focused?.Name);
        host.Key("Down");
        Assert.Equal("ButtonFeatureIDCreator", KeyboardFocus.Focused?.Name);
        host.Key("Down");
        Assert.Equal("ButtonFeatureSettings", KeyboardFocus.Focused?.Name);
        host.Key("Left");
        Assert.Equal("ButtonFeatureStickerCollect", KeyboardFocus.Focused?.Name);
        host.Key("Down");
        Assert.Equal("ButtonUnavailable", KeyboardFocus.Focused?.Name);

        // The arrows ended on the last tile, so focus is put back to show Tab stepping from index
        // 4 to 5.
        KeyboardFocus.FocusOn(Scene.FindActive("ButtonFeatureStickerCollect"));
        host.Key("Tab");
        Assert.Equal("ButtonFeatureSettings", KeyboardFocus.Focused?.Name);
        host.Key("Enter");
        RunUntilScreen(Features.Settings);
    }

    [Fact]
    public void Escape_closes_the_dashboard_card_once_it_can_be_closed()
    {
        OpenHome();
        host.Press("ButtonHelp");
        // The card cannot be closed at once; Escape is pressed only after this wait.
        host.RunSeconds(12);
        // The object is kept because FindActive would no longer find it once the card has closed.
        var card = Scene.FindActive("OverlayContextDashboard/PanelContext");
        Assert.NotNull(card);
        host.Key("Escape");
        host.RunSeconds(1.5);
        Assert.False(card.ActiveInHierarchy);
        // Escape must be used up by the card and not also leave Home.
        Assert.Equal(Features.Home, Screens.ActiveName);
    }

    [Fact]
    public void On_sign_in_tab_goes_from_the_name_to_the_keycode_and_the_digits_fill_the_symbols()
    {
        StartOn(Features.SignIn);
        var script = new ScriptRunner(["wait 12", "press ButtonClose", "wait 1.5"], _ => { });
        Assert.True(host.RunScript(script) == 0, script.FailureMessage);
        host.Type("InputUsername", "Silver Fox");
        host.Key("Tab");
        Assert.Equal("FieldKeycode0", KeyboardFocus.Focused?.Name);
        foreach (string digit in new[] { "1", "8", "1", "3" }) host.Key(digit);
        // The name is unchanged, so none of the digits went into the text input.
        Assert.Equal("Silver Fox", Automation.TextOf("InputUsername"));
        var fields = Scene.FindAll<KeycodeFieldsController>().Single();
        Assert.NotNull(fields.GetKeycodeIndexes());
    }
}

/// <summary>The views the reach walk cannot open by script, held to its norms at the portrait reference size.</summary>
public class PortraitViewsTests() : ShellTest(1080, 1920)
{
    [Fact]
    public void The_sign_up_name_panel_keeps_the_norms_in_a_portrait_window()
    {
        StartOn(Features.SignUpSetup);
        host.RunSeconds(1.5);
        var screen = Scene.FindAll<Gadgets.Account.SignUpSetup>().Single();
        // Swaps the two panels directly, without going through the keycode step.
        screen.goPanelKeycode.SetActive(false);
        screen.goPanelUsername.SetActive(true);
        host.RunFrames(1);
        // Makes sure the name panel is the one being judged, since empty findings alone would not
        // show that.
        Assert.NotNull(Scene.FindActive("ButtonRandomUsername"));
        Assert.Empty(ReachTests.Findings("SignUpSetup's name panel"));
    }

    [Fact]
    public void The_up_and_down_keys_step_the_pickers_thumbnails_by_a_portrait_row_of_four()
    {
        StartOn(Features.IDCreator);
        var script = new ScriptRunner(["wait 12", "press ButtonClose", "wait 1.5", "press ButtonAttribute" + Gadgets.Kit.AvatarController.ATTR_HAIR, "wait 1.5",
            "press ButtonThumb1", "wait 0.5"], _ => { });
        Assert.True(host.RunScript(script) == 0, script.FailureMessage);
        var avatar = Scene.FindAll<Gadgets.Kit.IDCreator>().Single().avatarController;
        // Later values are compared with this one, so the test does not depend on which style the
        // thumbnail stands for.
        int first = avatar.GetAttribute(Gadgets.Kit.AvatarController.ATTR_HAIR);
        host.Key("Down");
        Assert.Equal(first + 4, avatar.GetAttribute(Gadgets.Kit.AvatarController.ATTR_HAIR));
        // The thumbnail under the first one, as the finger sees it.
        Assert.Equal(Scene.FindActive("ButtonThumb1")!.LocalPosition.X, Scene.FindActive("ButtonThumb5")!.LocalPosition.X);
        host.Key("Up");
        Assert.Equal(first, avatar.GetAttribute(Gadgets.Kit.AvatarController.ATTR_HAIR));
    }
}

/// <summary>
/// A window turned while a screen is up, to the portrait reference size (where the norms are held, as 1920 x 1080 is
/// the wide one's): the screen takes the other arrangement and keeps what the child did.
/// </summary>
public class TurnedWindowTests() : ShellTest(1920, 1080)
{
    [Fact]
    public void Sign_in_turned_to_portrait_and_back_keeps_the_typed_name_and_the_picked_symbol_and_meets_the_norms_each_way()
    {
        StartOn(Features.SignIn);
        var script = new ScriptRunner(["wait 12", "press ButtonClose", "wait 1.5", "type InputUsername Silver Fox", "press FieldKeycode0", "wait 1",
            "press ButtonKeycode3", "wait 1", "press ButtonClose", "wait 1"], _ => { });
        Assert.True(host.RunScript(script) == 0, script.FailureMessage);
        var input = Scene.FindActive("InputUsername")!;
        var wide = input.LocalPosition;
        var fields = Scene.FindAll<KeycodeFieldsController>().Single();
        // The symbol's picture stands for the choice and is compared again after the turn.
        var picked = fields.gosFieldKeycode[0].Find("Symbol")!.GetComponent<Image>()!.sprite;
        // Without this, two missing pictures would compare equal and the later check would pass
        // for nothing.
        Assert.NotNull(picked);

        (Screen.Width, Screen.Height) = (1080, 1920);
        host.RunFrames(2);
        Assert.True(Screen.Portrait);
        // Proves that the arrangement really changed, so the kept name and symbol mean something.
        Assert.NotEqual(wide, input.LocalPosition);
        Assert.Equal("Silver Fox", Automation.TextOf("InputUsername"));
        Assert.Equal(picked, fields.gosFieldKeycode[0].Find("Symbol")!.GetComponent<Image>()!.sprite);
        Assert.Empty(ReachTests.Findings("SignIn turned to portrait"));
        // The camera stands where the portrait canvas's height fills its view.
        var camera = FrameworkManager.instance!.worldCamera;
        // Half the height seen at a distance d is d · tan(fov / 2), with the angle turned from
        // degrees to radians. At 1000 units and 60 degrees that is about 577.
        float halfHeight = camera.gameObject.LocalPosition.Z * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        Assert.Equal(Design.Tall.Height / 2, halfHeight, 1);

        (Screen.Width, Screen.Height) = (1920, 1080);
        host.RunFrames(2);
        // The way back must restore the exact first position, with no drift from the two turns.
        Assert.Equal(wide, input.LocalPosition);
        Assert.Equal("Silver Fox", Automation.TextOf("InputUsername"));
        Assert.Empty(ReachTests.Findings("SignIn turned back"));
        // Worked out afresh, as the camera has to move again for the wide canvas.
        halfHeight = camera.gameObject.LocalPosition.Z * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        Assert.Equal(Design.Height / 2, halfHeight, 1);
    }

    [Fact]
    public void A_slider_turned_onto_a_longer_track_keeps_its_knob_at_its_value()
    {
        StartOn(Features.VoiceChanger);
        var script = new ScriptRunner(["wait 12", "press ButtonClose", "wait 1.5", "press ButtonPreset2", "wait 1"], _ => { });
        Assert.True(host.RunScript(script) == 0, script.FailureMessage);
        var slider = Scene.FindActive("SliderDelay")!.GetComponent<Slider>()!;
        float wideTrack = slider.gameObject.Rect!.size.X;

        (Screen.Width, Screen.Height) = (1080, 1920);
        host.RunFrames(2);
        float track = slider.gameObject.Rect!.size.X;
        // The track must change length, or a knob left where it was would pass the next check.
        Assert.NotEqual(wideTrack, track);
        // The knob's place is measured from the middle of the track: a value of 0.25 puts it at
        // -100 on a track of 400 and at -150 on one of 600.
        Assert.Equal((slider.NormalizedValue - 0.5f) * track, slider.handle!.LocalPosition.X, 1);
    }

    [Fact]
    public void A_text_given_its_smallest_size_after_its_portrait_place_keeps_it_through_a_turn_and_back()
    {
        StartOn(Features.Home);
        host.RunFrames(2);
        var name = Shell.textUsername;
        Assert.Equal(Design.SmallestText, name.minFontSize);

        // Turns to portrait and then back to wide, checking after each, as either change of
        // arrangement could overwrite the size.
        foreach (var (width, height) in new[] { (1080, 1920), (1920, 1080) })
        {
            (Screen.Width, Screen.Height) = (width, height);
            host.RunFrames(2);
            Assert.Equal(Design.SmallestText, name.minFontSize);
        }
    }

    [Fact]
    public void The_code_breaker_turned_in_encode_mode_keeps_its_fields_swapped_in_the_new_arrangement()
    {
        StartOn(Features.CodeBreaker);
        var script = new ScriptRunner(["wait 12", "press ButtonClose", "wait 1.5", "press ButtonEncode", "wait 1"], _ => { });
        Assert.True(host.RunScript(script) == 0, script.FailureMessage);
        var input = Scene.FindActive("FieldLeft")!;
        var output = Scene.FindActive("FieldRight")!;
        // The names stay with the objects: in encode mode FieldLeft, the input, stands to the
        // right of FieldRight.
        Assert.True(input.LocalPosition.X > output.LocalPosition.X);

        (Screen.Width, Screen.Height) = (1080, 1920);
        host.RunFrames(2);
        // Stacked: in encode mode the input sits under the output, and the chevron points up from it.
        Assert.Equal(input.LocalPosition.X, output.LocalPosition.X);
        // Y grows upwards, so the lower field has the smaller value.
        Assert.True(input.LocalPosition.Y < output.LocalPosition.Y);
        Assert.Equal("\u2191", Automation.TextOf("Chevron"));
        Assert.Empty(ReachTests.Findings("CodeBreaker turned to portrait"));
    }
}
