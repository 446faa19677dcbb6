using Gadgets.Data;
using Gadgets.Kit;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Missions;
using SpeechService = Gadgets.Platform.Speech;

namespace Gadgets.Tests.Shell.Speech;

/// <summary>What the screens read aloud, and that a machine without a synthesiser shows no speaker buttons.</summary>
public class ReadAloudScreenTests : MissionTest
{
    /// <summary>
    /// Not in use until a test passes it to SpeechService.Use, so a test can also run a screen with
    /// no synthesiser.
    /// </summary>
    readonly StandInSpeech engine = new();

    [Theory]
    [InlineData(Features.Home, "ButtonReadAloud")]
    [InlineData(Features.Settings, "ButtonToggleReadAloud")]
    [InlineData(Features.StickerCollect, "ButtonReadAloud")]
    public void Speaker_buttons_and_the_switch_exist_only_with_a_synthesiser(string screen, string name)
    {
        StartOn(screen);
        Assert.False(Exists(name));
        Engine.Reset();
        Screens.Clear();
        ScreenCatalog.RegisterAll();
        DataManager.instance = null;
        SpeechService.Use(engine);
        StartOn(screen);
        Assert.True(Exists(name));
    }

    [Fact]
    public void A_machine_without_a_synthesiser_says_so_in_one_log_line_and_reads_nothing()
    {
        SpeechService.UseFound(null, "libespeak-ng is not installed (DllNotFoundException)");
        StartOn(Features.Home);
        // An error message is normally spoken, so this gives the missing engine a second occasion
        // to log; still only one line may appear.
        Shell.SetOverlayError("CONNECTION ERROR!");
        host.RunFrames(2);
        Assert.Single(logs, l => l.message.StartsWith("Speech--", StringComparison.Ordinal));
        Assert.True(Logged("Speech--UseMachineEngine: no speech engine (libespeak-ng is not installed (DllNotFoundException)); nothing is read aloud"));
        Assert.Null(SpeechService.Current);
        Assert.False(Exists("ButtonReadAloud"));
    }

    /// <summary>
    /// Inactive buttons count too, so false means the button was not built, not merely that it is
    /// hidden.
    /// </summary>
    static bool Exists(string name) => Scene.FindAll<Button>(includeInactive: true).Any(b => b.gameObject.Name == name);

    [Fact]
    public void The_scanner_says_each_prompt_as_it_shows()
    {
        SpeechService.Use(engine);
        StartOn(Features.BiometricScanner);
        host.RunFrames(2);
        Assert.Equal(["Hold your finger on the first scanner"], engine.Asked());
        var prompt = Scene.FindAll<BiometricScanner>()[0].textMessage;
        host.RunSeconds(StandInSpeech.WordSeconds + 0.05);
        // One word and 0.05 s in, the second word is lit: "Hold " takes five characters, so "your"
        // runs from 5 up to, but not including, 9.
        Assert.Equal(new TextHighlight(5, 9, ReadAloud.LitColour(prompt.color)), prompt.highlight);
        // A finger on the scanner: the prompt gives way to "Scanning...", and its reading ends.
        Scene.FindAll<BiometricScanner>()[0].OnButtonScanDown();
        host.RunFrames(1);
        Assert.Equal(UtteranceState.Stopped, SpeechService.Current!.State);
        Assert.Null(prompt.highlight);
    }

    [Fact]
    public void The_completed_popup_reads_its_title_and_message_and_the_examine_popup_its_description()
    {
        SpeechService.Use(engine);
        StartAsAgentOn(Features.Home);
        Sticker.Complete(StickerIds.CODEBREAKER_ROS);
        RunUntilCompletedPopupShown();
        var entry = Entry(StickerIds.CODEBREAKER_ROS);
        Assert.Equal(SpokenText.Of("Completed: " + entry.title, entry.messageCompleted).Text, engine.Asked()[^1]);

        Sticker.OnButtonCompletedConfirm();
        RunUntilScreen(Features.StickerCollect);
        host.RunSeconds(2);
        // The completed popup's text is already in the list, so only a longer list shows that the
        // examine popup has spoken.
        int before = engine.Asked().Length;
        Sticker.OnButtonExamine(1);
        Assert.True(host.RunUntil(() => engine.Asked().Length > before, 120));
        var bunny = Entry(StickerIds.CODEBREAKER_BUNNY);
        Assert.Equal(SpokenText.Of(bunny.title, bunny.description).Text, engine.Asked()[^1]);
        // Closing the popup stops it.
        Assert.True(host.RunUntil(() => !Sticker.locked && SpeechService.Current!.State == UtteranceState.Speaking, 120));
        Sticker.OnButtonClose();
        Assert.Equal(UtteranceState.Stopped, SpeechService.Current!.State);
    }

    [Fact]
    public void The_settings_switch_is_on_by_default_is_kept_on_the_device_and_the_sound_switch_silences_speech()
    {
        SpeechService.Use(engine);
        StartOn(Features.Settings);
        host.RunFrames(2);
        Assert.True(ReadAloud.SwitchOn);
        host.Press("ButtonToggleReadAloud");
        Assert.False(ReadAloud.SwitchOn);
        Preferences.Reload();
        // The fallback is 1, so a 0 after the reload can only be the stored choice.
        Assert.Equal(0, Preferences.GetInt(ReadAloud.PreferenceKey, 1));

        // Said directly to the service, which still speaks with the read-aloud switch off; the
        // sound switch then has something to silence.
        var said = SpeechService.Say("a long sentence read to its end")!;
        Assert.True(host.RunUntil(() => said.State == UtteranceState.Speaking, 60));
        host.Press("ButtonToggleAudio");
        Assert.Equal(UtteranceState.Stopped, said.State);
    }
}
