/*
 * Checks how the shell turns its pane between the front and the code side, and which sounds go
 * with that and with a feature switch. Tests start on the code breaker, note the play counts, call
 * SetCodeMode or SwitchFeature and compare the counts again. The pane's angle is read partway
 * through a turn to tell its direction, and again after three seconds for its resting place.
 */
using System.Numerics;
using Gadgets.Platform;
using Gadgets.Shell;
using static Gadgets.Shell.AudioManager;

namespace Gadgets.Tests.Shell;

public class CodeModeAndSoundTests : ShellTest
{
    /// <summary>
    /// Starting the shell may already have played sounds, so tests compare this count before and
    /// after a call and do not expect absolute numbers.
    /// </summary>
    int Plays(Sfx sound) => Sounds.Player(sound)!.PlayCount;

    /// <summary>The turn about the vertical axis in (-180, 180]; q and -q are the same rotation.</summary>
    static float YawDegrees(Quaternion q)
    {
        // A negative W would give an angle beyond 180. A turn of 270 degrees has Y 0.707 and W
        // -0.707; negated, these give -45 for the half angle and so -90.
        if (q.W < 0) q = -q;
        return 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;
    }

    [Fact]
    public void Opening_code_mode_plays_the_button_and_the_flip_and_turns_the_pane_to_the_code_side()
    {
        StartOn(Features.CodeBreaker);
        int button = Plays(Sfx.SFX_BUTTON), flip = Plays(Sfx.SFX_CODE_MODE);

        Shell.SetCodeMode(true, 10, false);
        Assert.Equal(button + 1, Plays(Sfx.SFX_BUTTON));
        Assert.Equal(flip + 1, Plays(Sfx.SFX_CODE_MODE));
        Assert.True(Sounds.Player(Sfx.SFX_CODE_MODE)!.isPlaying);

        // From +10 degrees the turn goes through increasing angles, and the feature turns with the pane.
        host.RunFrames(5);
        float midway = YawDegrees(Shell.interfacePane.LocalRotation);
        Assert.InRange(midway, 10.5f, 179f);
        Assert.Equal(Shell.interfacePane.LocalRotation, Scene.FindActive(Features.CodeBreaker)!.LocalRotation);
        host.RunSeconds(3);
        // A half turn can read as 180 or -180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(YawDegrees(Shell.interfacePane.LocalRotation)), 1);
    }

    [Fact]
    public void Opening_from_a_negative_direction_turns_the_other_way_and_closing_turns_back_through_decreasing_angles()
    {
        StartOn(Features.CodeBreaker);
        Shell.SetCodeMode(true, -10, false);
        host.RunFrames(5);
        // The same turn mirrored: after five frames the angle must have passed -10 and not yet
        // reached the half turn.
        Assert.InRange(YawDegrees(Shell.interfacePane.LocalRotation), -179f, -10.5f);
        host.RunSeconds(3);

        Shell.SetCodeMode(false, 0, false);
        host.RunFrames(5);
        // Closing must come down from 180 towards 0, so the angle is positive partway; a turn that
        // went on in the opening direction would read negative here.
        Assert.InRange(YawDegrees(Shell.interfacePane.LocalRotation), 1f, 178.5f);
        host.RunSeconds(3);
        Assert.Equal(0f, YawDegrees(Shell.interfacePane.LocalRotation), 1);
    }

    [Fact]
    public void An_instant_change_plays_only_the_button_sound_and_sets_the_pane_at_once()
    {
        StartOn(Features.CodeBreaker);
        int flip = Plays(Sfx.SFX_CODE_MODE), button = Plays(Sfx.SFX_BUTTON);
        Shell.SetCodeMode(true, 0, true);
        Assert.Equal(button + 1, Plays(Sfx.SFX_BUTTON));
        Assert.Equal(flip, Plays(Sfx.SFX_CODE_MODE));
        Assert.Equal(180f, MathF.Abs(YawDegrees(Shell.interfacePane.LocalRotation)), 1);
    }

    [Fact]
    public void Every_switch_plays_the_button_then_the_feature_sound_stops_typing_and_returns_the_pane_to_the_front()
    {
        StartOn(Features.CodeBreaker);
        // The instant form puts the pane on the code side at once, so the identity rotation
        // checked later can only come from the switch.
        Shell.SetCodeMode(true, 10, true);
        Sounds.PlaySfx(Sfx.SFX_TYPING);
        Assert.True(Sounds.Player(Sfx.SFX_TYPING)!.isPlaying);
        int button = Plays(Sfx.SFX_BUTTON), feature = Plays(Sfx.SFX_FEATURE);

        Shell.SwitchFeature(Features.Home, false);
        Assert.Equal(button + 1, Plays(Sfx.SFX_BUTTON));
        // The button sound and the pane's return happen inside SwitchFeature. The feature sound
        // and the end of typing follow one frame later, so both are checked on either side of
        // RunFrames.
        Assert.Equal(feature, Plays(Sfx.SFX_FEATURE));
        Assert.Equal(Quaternion.Identity, Shell.interfacePane.LocalRotation);

        host.RunFrames(1);
        Assert.Equal(feature + 1, Plays(Sfx.SFX_FEATURE));
        Assert.False(Sounds.Player(Sfx.SFX_TYPING)!.isPlaying);
        RunUntilScreen(Features.Home);
    }
}
