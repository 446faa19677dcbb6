/*
 * Runs the pulsing image, the drifting image and the number-key messages on the bench and checks
 * colours, positions and the shell's success panel. Each test builds its objects through Build,
 * which runs their Awake, and then moves the clock by frames, because the components do their work
 * as frames pass.
 */
using System.Numerics;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell.Widgets;

public class DecorationTests : WidgetTest
{
    [Fact]
    public void A_pulse_swings_the_alpha_between_its_ends_and_a_switched_off_pulse_leaves_the_image_alone()
    {
        var (pulsing, still) = Build(() =>
        {
            var a = Ui.Image("Pulsing", bench, (0, 0), (100, 100), Palette.Sunshine);
            a.gameObject.AddComponent<ImageEffect>();
            var b = Ui.Image("Still", bench, (0, 0), (100, 100), Palette.Lime.WithAlpha(0.8f));
            b.gameObject.AddComponent(new ImageEffect { enablePulse = false });
            return (a, b);
        });
        host.Frame();
        Assert.True(Logged("ImageEffect--Start: depricated helper script."));
        var alphas = new List<float>();
        // 600 frames are ten seconds at 60 Hz, enough samples for the alpha to be caught within
        // 0.02 of both ends.
        for (int i = 0; i < 600; i++) { host.Frame(); alphas.Add(pulsing.color.a); }
        Assert.All(alphas, a => Assert.InRange(a, 0.5f, 1f));
        Assert.True(alphas.Min() < 0.52f && alphas.Max() > 0.98f);
        Assert.Equal(Palette.Sunshine.r, pulsing.color.r, 5);
        // Compared without a tolerance: a switched-off effect must not write the colour at all.
        Assert.Equal(Palette.Lime.WithAlpha(0.8f), still.color);
    }

    [Fact]
    public void A_drifting_image_with_both_axes_locked_sits_at_the_origin()
    {
        var motion = Build(() =>
        {
            var image = Ui.Image("Drift", bench, (300, -200), (100, 100), Color.White);
            return image.gameObject.AddComponent(new ImageMotion { lockX = true, lockY = true });
        });
        host.RunFrames(30);
        Assert.True(Logged("ImageMotion--Start: depricated helper script."));
        // The image was laid out at (300, -200), so locking an axis moves it to zero on that axis
        // instead of freezing it where it stood.
        Assert.Equal(Vector3.Zero, motion.gameObject.LocalPosition);
        Assert.Equal(Vector3.Zero, motion.direction);
    }

    [Fact]
    public void A_drifting_image_stays_in_its_area_and_turns_back_at_once_when_it_is_outside()
    {
        var motion = Build(() =>
        {
            var image = Ui.Image("Drift", bench, (0, 0), (512, 512), Color.White);
            return image.gameObject.AddComponent<ImageMotion>();
        });
        // The limits are read after one frame. Each is half the room left over: (1920 - 512) / 2 =
        // 704 and (1080 - 512) / 2 = 284, with y pointing up, so ty is the larger value.
        host.Frame();
        // The defaults around (0, 0) keep a 512 x 512 image inside 1920 x 1080: its centre within ±704, ±284.
        Assert.Equal((-704f, 284f, 704f, -284f), (motion.tx, motion.ty, motion.bx, motion.by));
        for (int i = 0; i < 2000; i++)
        {
            host.Frame();
            var p = motion.gameObject.LocalPosition;
            // The centre may pass an edge before the direction turns, hence the allowance of two
            // steps.
            Assert.InRange(p.X, -704 - 2 * motion.speed, 704 + 2 * motion.speed);
            Assert.InRange(p.Y, -284 - 2 * motion.speed, 284 + 2 * motion.speed);
        }

        // This point lies past the right limit of 704 and the lower limit of -284 while heading
        // further out, so a single frame has to reverse both components and keep their size.
        motion.gameObject.LocalPosition = new Vector3(900, -400, 0);
        motion.direction = new Vector3(2.5f, -2.5f, 0);
        host.Frame();
        Assert.Equal(new Vector3(-2.5f, 2.5f, 0), motion.direction);
    }

    [Fact]
    public void Each_number_key_shows_its_message_size_and_hides_it_three_seconds_after_its_own_press()
    {
        Build(() => bench.AddComponent<TestErrorMessageSizing>());
        double start = Now;
        host.Key("1");
        Assert.True(Shell.goPanelSuccess.ActiveSelf);
        Assert.Equal("DEFAULT SIZE", Shell.textPanelSuccess.text);
        Assert.Equal(new Vector2(1480, 320), Shell.rtImagePanelSuccess.size);

        // The second press comes one second in, while the message is still up. If it restarted the
        // countdown, the panel would stay until four seconds.
        RunUntil(start + 1);
        host.Key("1");
        RunUntil(start + 3 - 2 * Frame);
        Assert.True(Shell.goPanelSuccess.ActiveSelf);
        // The first press still hides the panel at three seconds; the checks two frames to either
        // side pin that moment.
        RunUntil(start + 3 + 2 * Frame);
        Assert.False(Shell.goPanelSuccess.ActiveSelf);

        host.Key("2");
        Assert.Equal(new Vector2(1480, 400), Shell.rtImagePanelSuccess.size);
        host.Key("3");
        Assert.StartsWith("EMAIL SENT\n<size=80>", Shell.textPanelSuccess.text);
        Assert.Equal(new Vector2(1480, 800), Shell.rtImagePanelSuccess.size);
    }

    [Fact]
    public void Keys_pressed_in_the_same_frame_are_handled_in_the_order_one_two_three()
    {
        Build(() => bench.AddComponent<TestErrorMessageSizing>());
        // Key 3 goes down before key 1 and both reach the same frame. The last message handled is
        // the one left showing, so seeing the text of key 3 proves that the arrival order does not
        // count.
        Input.KeyDown(Key.Alpha3);
        Input.KeyDown(Key.Alpha1);
        host.Frame();
        Assert.StartsWith("EMAIL SENT", Shell.textPanelSuccess.text);
    }
}
