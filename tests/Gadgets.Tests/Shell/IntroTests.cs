/*
 * Plays the intro screen headless and checks its captions, its markers, its length and the screen
 * it hands over to. Every test starts the app on the intro with StartOn and then steps the host in
 * frames, sampling the screen between them, since captions and markers are replaced as the intro
 * goes on. While the intro plays, the shell keeps the next screen in targetFeature and holds the
 * switch back with postponeSwitchFeature; the end of the intro or the skip button releases it.
 * PlayAndRecordCaptions is both the caption recorder and the way other tests run the intro to its
 * end.
 */
using Gadgets.Platform;
using Gadgets.Shell;
using static Gadgets.Shell.AudioManager;

namespace Gadgets.Tests.Shell;

public class IntroTests : ShellTest
{
    /// <summary>
    /// Single throws unless exactly one intro is in the scene, so read this after StartOn and keep
    /// the result if it is needed once the screen has gone.
    /// </summary>
    static Intro TheIntro => Scene.FindAll<Intro>().Single();

    /// <summary>Every caption the intro shows, in order, until it leaves the screen.</summary>
    List<string> PlayAndRecordCaptions(double maxSeconds = 12)
    {
        var captions = new List<string>();
        var intro = TheIntro;
        // The limit is game time, so an intro that does not end returns here and fails in the
        // caller's asserts instead of looping on.
        double until = Gadgets.Platform.Time.SinceStart + maxSeconds;
        while (Screens.ActiveName == Features.Intro && Gadgets.Platform.Time.SinceStart < until)
        {
            string caption = intro.textSubject.text;
            // Only a change is recorded: a caption that stands for many frames is added once, and
            // one that comes back after another is added again.
            if (captions.Count == 0 || captions[^1] != caption) captions.Add(caption);
            host.Frame();
        }
        return captions;
    }

    [Fact]
    public void The_caption_spells_each_subject_beside_a_counter_that_counts_up()
    {
        StartOn(Features.Intro);
        var captions = PlayAndRecordCaptions();
        // The counter starts at 1,999 beside an empty word and rises by one per letter, so six
        // letters reach 2,005. It then rises once more with the word complete, which is why AGENTS
        // stands twice.
        string[] agents = [": 1,999", "A: 2,000", "AG: 2,001", "AGE: 2,002", "AGEN: 2,003", "AGENT: 2,004", "AGENTS: 2,005", "AGENTS: 2,006"];
        Assert.Equal(agents, captions.SkipWhile(c => c == "").Take(agents.Length));
        Assert.Contains("GADGETS: 255", captions);
        Assert.Equal("MISSIONS: 45", captions[^1]);
    }

    [Fact]
    public void Each_subject_shows_its_markers_once_each_in_a_new_order()
    {
        StartOn(Features.Intro);
        var intro = TheIntro;
        // One list per subject, holding marker indices in the order they were first seen; the
        // first subject's list is there from the start.
        var orders = new List<List<int>> { new() };
        int subject = 0;
        while (true)
        {
            host.Frame();
            if (Screens.ActiveName != Features.Intro) break;
            // After the last subject the index moves past the end while the markers stay until the next screen.
            if (intro.sequenceIndex >= intro.sequenceElements.Length) continue;
            if (intro.sequenceIndex != subject) { subject = intro.sequenceIndex; orders.Add([]); }
            for (int i = 0; i < intro.gosMarker.Length; i++)
            {
                // A marker stays active over many frames, so only its first sighting is recorded,
                // and its picture is compared at that moment.
                if (!intro.gosMarker[i].ActiveSelf || orders[^1].Contains(i)) continue;
                orders[^1].Add(i);
                Assert.Equal(intro.sequenceElements[subject].sprite, intro.gosMarker[i].GetComponent<Image>()!.sprite);
            }
        }
        Assert.Equal(intro.sequenceElements.Select(e => e.markerQty), orders.Select(o => o.Count));
        // The second list is cut to the first one's length, so that having more markers does not
        // by itself pass as a new order.
        Assert.NotEqual(orders[0], orders[1].Take(orders[0].Count));
    }

    [Fact]
    public void The_intro_lasts_six_to_eight_seconds_and_releases_the_shell_to_signed_out()
    {
        StartOn(Features.Intro);
        Assert.True(Shell.postponeSwitchFeature);
        Assert.Equal(Features.SignedOut, Shell.targetFeature);
        // The fanfare is compared with its count from before the run, so plays made earlier do not
        // matter.
        int completes = Sounds.Player(Sfx.SFX_COMPLETE)!.PlayCount;

        PlayAndRecordCaptions();
        Assert.Equal(Features.SignedOut, Screens.ActiveName);
        Assert.InRange(Gadgets.Platform.Time.SinceStart, 6.0, 8.0);
        Assert.Equal(completes + 1, Sounds.Player(Sfx.SFX_COMPLETE)!.PlayCount);
        Assert.False(Shell.postponeSwitchFeature);
        Assert.True(Shown(Shell.goNoNavigation));
    }

    [Fact]
    public void A_sign_in_recorded_during_the_intro_makes_its_end_go_home()
    {
        StartOn(Features.Intro);
        host.RunSeconds(2);
        // The name and flag alone would go unnoticed; the raised stamp makes the shell look at
        // them. The 1.5 seconds that follow outlast its one-second delay yet end well before the
        // intro does, so only the target changes.
        Data.config.username = "Night Owl";
        Data.config.signedIn = true;
        Data.propertiesUpdated += 1;
        host.RunSeconds(1.5);
        Assert.Equal(Features.Intro, Screens.ActiveName);
        Assert.Equal(Features.Home, Shell.targetFeature);

        PlayAndRecordCaptions();
        RunUntilScreen(Features.Home);
        Assert.Equal("</Agent Night Owl>", Shell.textUsername.text);
    }

    [Fact]
    public void The_skip_button_goes_at_once_to_the_recorded_target_and_the_intros_routines_end_with_the_screen()
    {
        StartOn(Features.Intro);
        var intro = TheIntro;
        while (!intro.IsRoutineRunning("EndSequence")) host.Frame();
        // Taken while the closing routine is already running: from here on one more fanfare is
        // allowed, and the abandoned routine must not add a second.
        int completes = Sounds.Player(Sfx.SFX_COMPLETE)!.PlayCount;

        host.Press("ButtonDebugSkip");
        RunUntilScreen(Features.SignedOut, 0.2);
        Assert.False(intro.IsAttached);
        Assert.False(intro.IsRoutineRunning("EndSequence"));

        // The pause that was under way never ends in a second release or a second fanfare.
        host.RunSeconds(3);
        Assert.Equal(Features.SignedOut, Screens.ActiveName);
        Assert.Equal(completes + 1, Sounds.Player(Sfx.SFX_COMPLETE)!.PlayCount);
        Assert.DoesNotContain(logs, l => l.level == LogLevel.Error);
    }
}
