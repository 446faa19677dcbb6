/*
 * Checks the app's sound effects as numbers, without playing them. AudioManager.BuildLayout
 * supplies the players, Samples copies a clip's data into an array, and the tests measure
 * loudness, length and the ends of each clip. The last test ties the order of the Sfx values to
 * the order of the manager's fields.
 */
using Gadgets.Platform;
using Gadgets.Shell;
using Sfx = Gadgets.Shell.AudioManager.Sfx;

namespace Gadgets.Tests.Shell;

public class SoundRecipesTests : EngineTest
{
    /// <summary>
    /// A field initialiser runs before the base constructor, so the layout is built before
    /// EngineTest's constructor body runs.
    /// </summary>
    readonly AudioManager manager = AudioManager.BuildLayout();

    /// <summary>
    /// clip.samples counts per channel, so the buffer needs that number times the channels.
    /// </summary>
    static float[] Samples(AudioClip clip)
    {
        var s = new float[clip.samples * clip.channels];
        clip.GetData(s, 0);
        return s;
    }

    /// <summary>
    /// Taken from the enum itself, so a newly added sound is tested without a change here.
    /// </summary>
    public static TheoryData<Sfx> Sounds => new(Enum.GetValues<Sfx>());

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_is_short_audible_and_peaks_at_minus_6_dBFS_at_most(Sfx sound)
    {
        var clip = manager.Player(sound)!.clip!;
        var s = Samples(clip);
        float peak = s.Max(MathF.Abs);
        double rms = Math.Sqrt(s.Average(v => (double)v * v));

        Assert.InRange(clip.length, 0.05f, 0.6f);
        // A level of -6 dBFS is an amplitude of about 0.501, so with the next check a peak has to
        // lie between 0.25 and 0.501.
        Assert.True(20 * Math.Log10(peak) <= -6.0, $"peak {20 * Math.Log10(peak):F2} dBFS");
        Assert.True(peak > 0.25f, $"peak {peak}");
        Assert.True(rms > 0.02, $"rms {rms}");
    }

    [Fact]
    public void The_loops_join_without_a_click_and_the_one_shots_fade_to_silence()
    {
        foreach (var sound in Enum.GetValues<Sfx>())
        {
            var player = manager.Player(sound)!;
            var s = Samples(player.clip!);
            bool isLoop = sound is Sfx.SFX_SCANNER or Sfx.SFX_TYPING;
            Assert.Equal(isLoop, player.loop);
            if (isLoop)
            {
                // When a loop repeats, the last sample is followed by the first. That jump may be
                // no larger than the largest step already inside the sound.
                float largestStep = s.Zip(s.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
                Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"{sound}: seam {MathF.Abs(s[0] - s[^1])} > {largestStep}");
            }
            else
            {
                Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"{sound} ends on {s[^1]}");
                Assert.True(MathF.Abs(s[0]) < 0.05f, $"{sound} starts on {s[0]}");
            }
        }
    }

    [Fact]
    public void The_layout_gives_the_nine_fields_in_order_their_own_players()
    {
        string[] fields = typeof(AudioManager).GetFields()
            .Where(f => f.FieldType == typeof(AudioPlayer)).Select(f => f.Name).ToArray();
        Assert.Equal(["audioSfxButton", "audioSfxButtonAlt", "audioSfxFeature", "audioSfxRandom", "audioSfxUnavailable",
            "audioSfxComplete", "audioSfxCodeMode", "audioSfxScanner", "audioSfxTyping"], fields);

        var players = Enum.GetValues<Sfx>().Select(s => manager.Player(s)).ToArray();
        // Pairs the values and fields by position, so two players swapped in the manager fail here
        // even though all nine exist.
        Assert.Equal(fields.Select(f => (AudioPlayer?)typeof(AudioManager).GetField(f)!.GetValue(manager)), players);
        Assert.Equal(9, players.Distinct().Count());
        Assert.All(players, p => Assert.Equal(1f, p!.pitch));
    }
}
