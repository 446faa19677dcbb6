/*
 * Drives the voice changer screen with a recorded phrase as its microphone, and checks recording,
 * playback, settings, missions and the saved file. StartVoiceChanger opens the screen fresh, while
 * ReturnWithRecording fills the runtime record first and then enters, so that clip length and
 * settings are exact. Most tests run on the game clock through the host. Those that compare
 * samples attach a device to the mixer after recording and pull the output themselves, and Dispose
 * detaches it again.
 */
using Gadgets.Kit;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Missions;
using static Gadgets.Tests.Platform.Audio.AudioFixtures;

namespace Gadgets.Tests.Kit;

public class VoiceChangerTests : MissionTest
{
    /// <summary>
    /// Looked up on each use and throws unless exactly one voice changer is in the scene, so this
    /// and Player need the screen to be open.
    /// </summary>
    static VoiceChanger Changer => Scene.FindAll<VoiceChanger>().Single();
    static RuntimeDataVoiceChanger Record => RuntimeDataVoiceChanger.instance!;
    static AudioPlayer Player => Changer.audioSource!;

    /// <summary>The screen with the speech file as its microphone, access granted, no help card, no click sounds in the mix.</summary>
    void StartVoiceChanger(bool microphone = true)
    {
        // The devices must be in place before the screen starts, because it looks for a microphone
        // at once. With false none is set, which gives the case of a machine without one.
        if (microphone) Microphone.UseDevices(Speech.Microphone());
        StartAsAgentOn(Features.VoiceChanger);
        // Stops the routine that would bring up the help card, which would lie over the buttons.
        Changer.overlayContextFront.StopAllRoutines();
        Data.config.audioOn = false;
        host.RunFrames(2);
    }

    /// <summary>A test that pulled the output as a device would lets the next one keep time on the game clock again.</summary>
    public override void Dispose()
    {
        // The mixer is shared by the tests, so it is detached here even after a failed one. Left
        // attached, the next test's playback would wait for pulls that do not come.
        Audio.Mixer.DetachDevice();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The same button starts and stops, so this expects that no recording is running. It must stay
    /// below the ten-second limit, or the second press would start a new recording.
    /// </summary>
    void RecordFor(double seconds)
    {
        host.Press("ButtonRecord");
        host.RunSeconds(seconds);
        host.Press("ButtonRecord");
    }

    static float[] Samples(AudioClip clip)
    {
        // The samples field counts per channel, so a stereo clip needs twice as many floats. They
        // come out interleaved, left then right.
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        return data;
    }

    [Fact]
    public void Without_a_microphone_only_the_error_is_logged_and_presses_do_nothing_more()
    {
        StartVoiceChanger(microphone: false);
        Assert.True(Logged("VoiceChanger--GetMicrophone: no microphone found"));
        Assert.Contains(logs, l => l.level == LogLevel.Error && l.message == "VoiceChanger--GetMicrophone: no microphone found");

        host.Press("ButtonRecord");
        // Called directly, since there is no recording and so no play button to press.
        Changer.OnButtonPlay();
        host.RunSeconds(0.5);
        // One error comes from the start and one from the record press, which looks for a
        // microphone again. Play adds none.
        Assert.Equal(2, logs.Count(l => l.message == "VoiceChanger--GetMicrophone: no microphone found"));
        // With no device there is nothing to ask permission for, so neither the request nor an
        // overlay may follow.
        Assert.False(Logged("RequestUserAuthorizationForMicrophone"));
        Assert.False(Shown(Shell.goCanvasOverlay));
        Assert.False(Changer.audioRecording || Changer.audioPlaying);
        Assert.False(Shown(Changer.textRecorded.gameObject));
    }

    [Fact]
    public void Refused_access_is_a_warning_at_start_and_the_error_overlay_on_a_record_press()
    {
        // Set before the start, since the screen asks for access as soon as it has found the
        // device.
        Microphone.PermissionAnswer = false;
        StartVoiceChanger();
        Assert.True(Logged("VoiceChanger--RequestUserAuthorizationForMicrophone: request access to microphone.devices[0]"));
        Assert.Contains(logs, l => l.level == LogLevel.Warning && l.message == "VoiceChanger--RequestUserAuthorizationForMicrophone: failed to access microphone");
        // A refusal at the start only reaches the log. The overlay waits until the agent tries to
        // record.
        Assert.False(Shown(Shell.goPanelError));

        host.Press("ButtonRecord");
        host.RunFrames(2);
        Assert.True(Shown(Shell.goPanelError));
        Assert.Equal("CANNOT ACCESS MICROPHONE\nPlease check device settings", Shell.textPanelError.text);
        // The overlay goes away by itself within this time.
        host.RunSeconds(1.5);
        Assert.False(Shown(Shell.goPanelError));
        Assert.False(Changer.microphoneFound);
    }

    [Fact]
    public void Granted_access_applies_the_default_preset_and_shows_the_empty_status()
    {
        StartVoiceChanger();
        // The line is logged with an empty name and a rate of 0, although the fields hold "speech"
        // and 48000 once access is granted, as checked below.
        Assert.True(Logged("VoiceChanger--GetMicrophone: audioInput[0] = '', sample rate = '0'"));
        Assert.True(Logged("VoiceChanger--RequestUserAuthorizationForMicrophone: microphone access granted"));
        Assert.Equal(("speech", 48000), (Changer.audioInput, Changer.audioSampleRate));
        Assert.True(Record.opened);
        Assert.Equal((100, 0, false), (Record.audioPitch, Record.audioDecay, Record.audioReverse));
        // The record keeps whole numbers and the labels format them: a delay of 250 milliseconds
        // reads as 0.25 seconds.
        Assert.Equal(("100%", "0%", "0.25", "false"),
            (Changer.textButtonPitch.text, Changer.textButtonDecay.text, Changer.textButtonDelay.text, Changer.textButtonReverse.text));
        Assert.Equal("no audio data [0.0 seconds]", Automation.TextOf("Recorded"));
        Assert.False(Automation.CanPress(Changer.buttonStatePlay.gameObject));
    }

    [Fact]
    public void Pitch_100_without_echo_plays_the_recording_unchanged()
    {
        StartVoiceChanger();
        RecordFor(1.0);
        var clip = Record.audioClip!;
        Assert.Equal(clip, Player.clip);
        // The length follows the frames that were run, so a little over one second is allowed.
        Assert.InRange(clip.length, 1.0f, 1.1f);
        Assert.Contains(Samples(clip), s => Math.Abs(s) > 0.05f);   // speech, not silence

        // Attached only now, because the recording needed the game clock. From here on the output
        // moves just as far as Pull asks.
        Audio.Mixer.AttachDevice();     // the test pulls the output, as the sound device would
        host.Press("ButtonStatePlay");
        Assert.False(Changer.audioEchoFilter!.enabled);
        Assert.Equal(1f, Player.pitch);
        var output = Pull(clip.samples);
        var recorded = Samples(clip);
        for (int i = 0; i < recorded.Length; i++)
        {
            // The recording is mono and the output stereo, so sample i comes out at 2i and 2i + 1.
            // The comparison is exact because speed 1 without echo must leave the samples
            // untouched.
            Assert.Equal(recorded[i], output[2 * i]);
            Assert.Equal(recorded[i], output[2 * i + 1]);
        }
    }

    [Fact]
    public void Reverse_at_pitch_150_plays_backwards_from_just_before_the_end_and_keeps_the_rate_when_switched_off()
    {
        StartVoiceChanger();
        RecordFor(0.5);
        Changer.sliderPitch.value = 150;
        host.Press("ButtonNudgeReverseUp");
        Assert.Equal(("true", 1f), (Changer.textButtonReverse.text, Changer.sliderReverse.value));

        Audio.Mixer.AttachDevice();
        host.Press("ButtonStatePlay");
        var clip = Record.audioClip!;
        // The sign of the pitch carries the direction and its size the speed, so 150 percent
        // backwards is -1.5.
        Assert.Equal(-1.5f, Player.pitch);
        // Playback backwards has to start inside the clip, one millisecond before its end. At
        // position 0 there would be nothing left to play.
        Assert.Equal(clip.length - 0.001f, Player.time, 1e-4f);
        // Backwards: the output runs through the recording from its end towards its start.
        var output = Left(Pull(clip.samples));
        var recorded = Samples(clip);
        // One millisecond at 48000 samples a second is 48 samples, so the first sample heard is
        // number n - 48.
        int n = clip.samples, at = n - 48;
        Assert.Equal(recorded[at], output[0], 0.02f);
        // At speed 1.5, 200 output samples cover 300 recorded ones, counted down from the start
        // position.
        Assert.Equal(recorded[at - 300], output[200], 0.02f);
        // As many output samples were pulled as the clip has, but at speed 1.5 it needs only two
        // thirds of them, so the player has come to its end.
        Assert.False(Player.isPlaying);

        host.Press("ButtonNudgeReverseDown");
        // Switching reverse off changes only the sign. The pitch must not fall back to 1.
        Assert.Equal(1.5f, Player.pitch);
        Assert.Equal("false", Changer.textButtonReverse.text);
    }

    [Theory]
    [InlineData(50, 50, true, 0.45f)]
    [InlineData(50, 500, true, 0.5f)]
    [InlineData(50, 95, true, 0.475f)]
    [InlineData(0, 500, false, 0f)]
    public void The_echo_takes_the_decay_weakened_for_short_delays(int decay, int delay, bool on, float ratio)
    {
        // The decay in percent becomes the echo's ratio, reduced for short delays: 50 gives 0.5 at
        // 500 ms, 0.5 × 0.95 = 0.475 at 95 ms and 0.5 × 0.9 = 0.45 at 50 ms. A decay of 0 turns
        // the filter off, and the expected ratio is then not looked at.
        StartVoiceChanger();
        Changer.sliderDelay.value = delay;
        Changer.sliderDecay.value = decay;
        var echo = Changer.audioEchoFilter!;
        Assert.Equal(on, echo.enabled);
        // Rounded to five digits so that float noise in the product does not matter.
        if (on) Assert.Equal((ratio, (float)delay), (MathF.Round(echo.decayRatio, 5), echo.delay));
    }

    [Fact]
    public void The_delay_nudge_moves_in_steps_of_ten_milliseconds_and_stops_at_its_bounds()
    {
        StartVoiceChanger();
        host.Press("ButtonNudgeDelayDown");
        // The default is 250, so one step down gives 240.
        Assert.Equal((240, "0.24"), (Record.audioDelay, Changer.textButtonDelay.text));
        // From 240 it takes 19 steps to reach 50, so the last six presses hit the lower bound and
        // must change nothing.
        for (int i = 0; i < 25; i++) host.Press("ButtonNudgeDelayDown");
        Assert.Equal((50, "0.05", 50f), (Record.audioDelay, Changer.textButtonDelay.text, Changer.sliderDelay.value));
        // From 50 it takes 95 steps to reach 1000, and the 96th tests the upper bound.
        for (int i = 0; i < 96; i++) host.Press("ButtonNudgeDelayUp");
        Assert.Equal((1000, "1.00"), (Record.audioDelay, Changer.textButtonDelay.text));
    }

    [Theory]
    [InlineData("Pitch", -1000, 50, "50%")]
    [InlineData("Pitch", 1000, 300, "300%")]
    [InlineData("Decay", -1000, 0, "0%")]
    [InlineData("Decay", 1000, 70, "70%")]
    public void Pitch_and_echo_are_held_within_their_ranges(string setting, int nudge, int expected, string label)
    {
        StartVoiceChanger();
        // Calls the nudge handlers directly, because a step of 1000 is far larger than a button
        // gives and overshoots either range in one go.
        if (setting == "Pitch") Changer.OnNudgePitch(nudge); else Changer.OnNudgeDecay(nudge);
        var (value, text, slider) = setting == "Pitch"
            ? (Record.audioPitch, Changer.textButtonPitch.text, Changer.sliderPitch.value)
            : (Record.audioDecay, Changer.textButtonDecay.text, Changer.sliderDecay.value);
        // Record, label and slider must agree. A value clamped in only one of them would show up
        // here.
        Assert.Equal((expected, label, (float)expected), (value, text, slider));
    }

    /// <summary>Comes back to the screen with a recording of an exact length in the runtime record.</summary>
    void ReturnWithRecording(double seconds, AudioClip? clip = null, (int, int, int, bool)? settings = null)
    {
        // Sets the whole state while the agent is on Home, since the screen reads it on entry.
        // Without a clip it makes a constant tone of the given length at 48000 samples a second.
        // With one, seconds is ignored. The default settings are pitch 200, decay 30, delay 300
        // and reverse on.
        Microphone.UseDevices(Speech.Microphone());
        StartAsAgentOn(Features.Home);
        Data.config.audioOn = false;
        // Marks the record as already in use, so the screen takes over these settings instead of
        // applying the default preset.
        Record.opened = true;
        Record.audioClip = clip ?? Constant((int)Math.Round(seconds * 48000), 0.1f);
        (Record.audioPitch, Record.audioDecay, Record.audioDelay, Record.audioReverse) = settings ?? (200, 30, 300, true);
        // Keeps the help card from opening over the controls.
        Data.application.featuresUsed.Add(Features.VoiceChanger);
        Shell.SwitchFeature(Features.VoiceChanger, true);
        RunUntilScreen(Features.VoiceChanger);
        host.RunFrames(2);
    }

    [Theory]
    [InlineData(3.2, "recorded audio data [3.0 seconds]", false)]
    [InlineData(7.1, "recorded audio data [7.0 seconds]", true)]
    [InlineData(6.76, "recorded audio data [7.0 seconds]", true)]
    [InlineData(4.97, "recorded audio data [4.9 seconds]", false)]
    [InlineData(2.5, "recorded audio data [2.5 seconds]", false)]
    [InlineData(7.25, "recorded audio data [7.2 seconds]", false)]
    public void The_status_line_rounds_down_to_tenths_snaps_near_three_and_seven_seconds_and_seven_is_a_mission(
        double seconds, string line, bool timeMission)
    {
        // Near 3 and 7 seconds the length snaps to the whole number, from both sides: 3.2 becomes
        // 3.0 and 6.76 becomes 7.0. Elsewhere the tenths are cut off, so 4.97 shows 4.9, and 7.25
        // is too far from 7 and shows 7.2.
        ReturnWithRecording(seconds);
        Assert.Equal(line, Automation.TextOf("Recorded"));
        host.RunSeconds(Sticker.waitPopup + 0.1);
        // Nothing was pressed: showing a length of 7.0 is enough to complete the time mission,
        // while 7.2 is not.
        Assert.Equal(timeMission ? [StickerIds.VOICECHANGER_TIME] : [], Stored);
    }

    [Theory]
    [InlineData(3.0, 300, 0, 250, false, StickerIds.VOICECHANGER_SPEED)]
    [InlineData(3.0, 299, 0, 250, false, null)]
    [InlineData(3.0, 300, 50, 60, false, StickerIds.VOICECHANGER_SPEED)]    // a delay under a tenth of its maximum
    [InlineData(3.0, 300, 50, 250, false, null)]
    [InlineData(3.6, 300, 0, 250, false, null)]
    [InlineData(1.0, 94, 0, 250, false, StickerIds.VOICECHANGER_GROWNUP)]
    [InlineData(1.0, 51, 0, 250, false, StickerIds.VOICECHANGER_GROWNUP)]
    [InlineData(1.0, 95, 0, 250, false, null)]
    [InlineData(1.0, 50, 0, 250, false, null)]
    [InlineData(1.0, 60, 0, 250, true, StickerIds.VOICECHANGER_REVERSE)]
    [InlineData(1.0, 100, 70, 1000, false, StickerIds.VOICECHANGER_MAXECHO)]
    [InlineData(1.0, 100, 69, 1000, false, null)]
    public void Playing_with_the_right_settings_completes_its_mission(double seconds, int pitch, int decay, int delay, bool reverse, string? mission)
    {
        // The rows lie on both sides of each limit. Speed needs pitch 300 and a three-second clip,
        // and allows an echo only with a short delay: 60 is below a tenth of 1000, 250 is not.
        // Grown-up takes 51 to 94 but neither 50 nor 95. Pitch 60 backwards counts as reverse and
        // not as grown-up. The echo mission needs decay 70 with delay 1000.
        ReturnWithRecording(seconds, settings: (pitch, decay, delay, reverse));
        host.Press("ButtonStatePlay");
        host.RunSeconds(Sticker.waitPopup + 0.1);
        // The whole list is compared, so a row also fails when a neighbouring mission is completed
        // alongside the expected one.
        Assert.Equal(mission == null ? [] : [mission], Stored);
        if (mission != null) Assert.Equal([mission], StoredOnDisk());
    }

    [Fact]
    public void The_recording_and_the_settings_outlive_the_screen()
    {
        ReturnWithRecording(1.5);
        Assert.Same(Record.audioClip, Player.clip);
        // The helper's defaults, applied to the player and the filter on entry: pitch 200 with
        // reverse gives -2, decay 30 gives 0.3, and 300 ms is long enough to leave that ratio
        // whole.
        Assert.Equal(-2f, Player.pitch);
        Assert.Equal((true, 0.3f, 300f), (Changer.audioEchoFilter!.enabled, Changer.audioEchoFilter.decayRatio, Changer.audioEchoFilter.delay));
        Assert.Equal(("200%", "30%", "0.30", "true"),
            (Changer.textButtonPitch.text, Changer.textButtonDecay.text, Changer.textButtonDelay.text, Changer.textButtonReverse.text));
        // Play and save are open at once, without a new recording, because the clip is still in
        // the record.
        Assert.True(Automation.CanPress(Changer.buttonStatePlay.gameObject));
        Assert.True(Automation.CanPress(Changer.buttonStateSave.gameObject));
    }

    [Fact]
    public void A_recording_stops_itself_at_the_length_limit_and_is_kept_whole()
    {
        StartVoiceChanger();
        host.Press("ButtonRecord");
        Assert.True(Shown(Changer.textRecording.gameObject));
        Assert.Equal("voice/record-active", Changer.imageButtonRecord.sprite);
        // Half a second more than the limit of ten, with no second press, so the recorder has to
        // stop on its own.
        host.RunSeconds(10.5);

        Assert.False(Changer.audioRecording);
        Assert.False(Microphone.IsRecording("speech"));
        // Exactly ten seconds: the extra half second is not recorded, and nothing is cut from the
        // end.
        Assert.Equal(10 * 48000, Record.audioClip!.samples);
        Assert.Equal("recorded audio data [10.0 seconds]", Automation.TextOf("Recorded"));
        Assert.Equal("voice/record", Changer.imageButtonRecord.sprite);
    }

    [Fact]
    public void A_recording_stopped_before_any_sound_arrived_keeps_the_last_recording()
    {
        StartVoiceChanger();
        RecordFor(0.5);
        var kept = Record.audioClip;
        // The handlers are called directly so that no frame runs between start and stop. The
        // microphone has then delivered nothing, and an empty clip must not replace the good one.
        Changer.OnButtonRecord();
        Changer.OnButtonStop();        // in the same frame: nothing recorded yet
        host.RunFrames(2);
        Assert.Same(kept, Record.audioClip);
        Assert.Same(kept, Player.clip);
        // The device must be released even though the recording was dropped.
        Assert.False(Microphone.IsRecording("speech"));
    }

    [Fact]
    public void A_playback_is_over_only_once_its_echo_has_died_away()
    {
        // A tone to its last sample: the silence timer can only start once the player has stopped.
        ReturnWithRecording(0, Sine(1000, 0.5f, 24000), (100, 0, 250, false));
        // Plays with the given preset and returns the seconds between the player's stop and the
        // text that says playback is over. Both waits are asserted, because RunUntil reports
        // whether its condition came true.
        double Over(string preset)
        {
            host.Press(preset);
            host.Press("ButtonStatePlay");
            Assert.True(host.RunUntil(() => !Player.isPlaying));
            double ended = Gadgets.Platform.Time.SinceStart;
            // The text must still be hidden when the player stops, or the measured time would mean
            // nothing.
            Assert.False(Shown(Changer.textTrace.gameObject));
            Assert.True(host.RunUntil(() => Shown(Changer.textTrace.gameObject)));
            return Gadgets.Platform.Time.SinceStart - ended;
        }

        double plain = Over("ButtonPreset0");
        // Without an echo only the silence timer is left, about 0.3 seconds.
        Assert.InRange(plain, 0.25, 0.35);
        double cave = Over("ButtonPreset5");          // echo every 0.4 s at half strength
        // Half strength every 0.4 seconds still leaves 1/32 of the tone after five echoes, at 2
        // seconds. The end has to be judged by the output's loudness, since the player itself
        // stopped long before.
        Assert.True(cave > 2, $"over {cave:F2} s after the player stopped, before the echo died away");
        Assert.True(Logged("VoiceChanger--Update: audio playback appears to be over."));
        Assert.Equal("The end! Play it again?", Automation.TextOf("Trace"));
    }

    [Fact]
    public void A_pinned_mission_note_leaves_the_recorder_the_settings_and_the_presets_pressable()
    {
        Microphone.UseDevices(Speech.Microphone());
        StartAsAgentOn(Features.Home);
        // Pins the mission by its index in the stickers array and links it to this screen before
        // entering, so the note is there from the start.
        Sticker.activeSticker = Array.FindIndex(Sticker.stickers, s => s.id == StickerIds.VOICECHANGER_TIME);
        Sticker.activeFeatureLink = Features.VoiceChanger;
        Data.application.featuresUsed.Add(Features.VoiceChanger);
        Shell.SwitchFeature(Features.VoiceChanger, true);
        RunUntilScreen(Features.VoiceChanger);
        host.RunFrames(2);
        // Play can be pressed only with a recording, so one is made before the controls are
        // checked.
        RecordFor(0.5);

        Assert.True(Shown(Automation.Find("PinnedNote")));
        string[] controls =
        [
            "ButtonRecord", "ButtonStatePlay", "ButtonStateStop", "PinnedNote/ButtonClose",
            .. new[] { "Pitch", "Decay", "Delay", "Reverse" }.SelectMany(s => new[] { "ButtonNudge" + s + "Down", "Slider" + s, "ButtonNudge" + s + "Up" }),
            .. Enumerable.Range(0, 6).Select(i => "ButtonPreset" + i),
        ];
        // A control hidden, disabled or covered by the note gives a reason instead of null, and
        // that reason is printed with its name.
        foreach (string control in controls)
            Assert.True(Automation.WhyNotPressable(Automation.Find(control), out _) == null, control + " " + Automation.WhyNotPressable(Automation.Find(control), out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a machine without a microphone still shows and changes the settings
    public void The_preset_in_use_is_lit_and_a_setting_moved_off_it_puts_it_out(bool microphone)
    {
        StartVoiceChanger(microphone);
        // Asks for the whole hierarchy, so a light under a hidden parent does not count as lit.
        bool Lit(int i) => Changer.imagesPresetActive[i].gameObject.ActiveInHierarchy;
        Assert.Equal(Changer.defaultAudioPreset, Changer.ActivePreset());
        Assert.True(Lit(Changer.defaultAudioPreset));
        Assert.Equal(Changer.audioPresets[Changer.defaultAudioPreset].audioPitch + "%", Changer.textButtonPitch.text);

        host.Press("ButtonPreset5");
        host.RunFrames(1);
        // The list must hold 5 alone, which also shows that the default preset's light went out.
        // One frame is run first so that the lights can follow the press.
        Assert.Equal([5], Enumerable.Range(0, 6).Where(Lit));
        Assert.Equal(Changer.audioPresets[5].audioPitch + "%", Changer.textButtonPitch.text);
        host.Press("ButtonNudgePitchUp");
        host.RunFrames(1);
        Assert.DoesNotContain(Enumerable.Range(0, 6), Lit);
        host.Press("ButtonNudgePitchDown");
        host.RunFrames(1);
        // The settings are the preset's again after one nudge up and one down, so its light
        // returns. It depends on the current values and not on which button was pressed last.
        Assert.True(Lit(5));
    }

    [Fact]
    public void Space_records_and_stops_and_Enter_plays()
    {
        StartVoiceChanger();
        host.Key("Space");
        // Checked before time runs on: the key starts the recording at once, like the button.
        Assert.True(Changer.audioRecording);
        host.RunSeconds(0.5);
        host.Key("Space");
        Assert.False(Changer.audioRecording);
        host.Key("Enter");
        // Both must hold: the screen's own flag and the player actually running.
        Assert.True(Changer.audioPlaying && Player.isPlaying);
    }

    [Fact]
    public void The_saved_voice_is_what_the_mixer_plays_sample_for_sample()
    {
        StartVoiceChanger();
        // Sends the saved files into the test's own data folder. The override is static, so the
        // finally block clears it even after a failure, or later tests would save there too.
        VoiceRecordings.FolderOverride = Path.Combine(dataDir, "saved");
        try
        {
            RecordFor(0.8);
            host.Press("ButtonPreset5");               // cave echo
            host.Press("ButtonNudgeReverseUp");        // and backwards
            host.Press("ButtonStateSave");
            string file = Path.Combine(dataDir, "saved", "voice-1.wav");
            Assert.True(File.Exists(file));
            host.RunFrames(1);
            // The success panel names the file in the readable form of its path, while the log
            // line has the path itself.
            Assert.Equal("VOICE SAVED\n" + VoiceRecordings.Readable(file), Shell.textPanelSuccess.text);
            Assert.True(Logged("VoiceChanger--OnButtonSave: saved the changed voice as '" + file + "'"));
            var saved = WavFile.Read(file);
            Assert.Equal((2, 48000), (saved.channels, saved.frequency));
            // At 0.9 speed the 0.8 seconds last about 0.89, so the file must be longer than 2.89
            // seconds. A file that ended with the player would cut the echo off.
            Assert.True(saved.length > 0.8f / 0.9f + 2, "the echo's tail is in the file");

            // The message lies over the screen, and the play button can be pressed only once it
            // has gone.
            host.RunSeconds(3);                        // the message goes away by itself
            Audio.Mixer.AttachDevice();
            host.Press("ButtonStatePlay");
            // Pulls one second more than the file holds, to see that nothing audible was left out
            // at its end.
            var live = Pull(saved.samples + 48000);
            var file16 = Samples(saved);
            for (int i = 0; i < live.Length; i++)
            {
                // The file holds 16-bit samples, so both sides are scaled by 32768 and rounded
                // before they are compared. Past the end of the file the live output has to round
                // to 0.
                double heard = Math.Round(live[i] * 32768.0);
                double written = i < file16.Length ? Math.Round(file16[i] * 32768.0) : 0;
                Assert.True(heard == written, $"sample {i}: played {heard}, saved {written}");
            }

            // Playing backwards completed a mission, whose popup is up now; a second save takes the next number.
            Changer.OnButtonSave();
            Assert.True(File.Exists(Path.Combine(dataDir, "saved", "voice-2.wav")));
        }
        finally { VoiceRecordings.FolderOverride = null; }
    }
}
