using System.Collections;
using System.Globalization;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Kit;

/// <summary>
/// The voice changer: records the agent's voice from the microphone and plays it back faster or slower, with an
/// echo, or backwards, while the bars dance. Four settings by slider, nudge or preset; five missions. The last
/// recording and the settings live on in <see cref="RuntimeDataVoiceChanger"/> for the run of the app. The
/// changed voice can be saved as a WAV file, rendered exactly as it plays.
/// </summary>
public sealed partial class VoiceChanger : Behaviour
{
    // Settings, set by the layout.
    public float waitError;
    public float waitSuccess;
    public int defaultAudioPreset;
    public VoiceChangerPresetProperties[] audioPresets = [];
    public int minAudioPitch, maxAudioPitch;
    public int minAudioDecay, maxAudioDecay;
    public int minAudioDelay, maxAudioDelay;
    public int maxRecordingLength;
    public string spriteButtonRecordActive = "";
    public string spriteButtonRecordInactive = "";

    // Interface, set by the layout.
    public Image imageButtonRecord = null!;
    public ButtonState buttonStatePlay = null!;
    public ButtonState buttonStateStop = null!;
    public ButtonState buttonStateSave = null!;
    public Text textRecording = null!;
    public Text textRecorded = null!;
    public Text textTrace = null!;
    public Text textButtonPitch = null!;
    /// <summary>Per preset: the plate behind its button that shows while the settings are the preset's.</summary>
    public Image[] imagesPresetActive = [];
    public Text textButtonDecay = null!;
    public Text textButtonDelay = null!;
    public Text textButtonReverse = null!;
    public Slider sliderPitch = null!;
    public Slider sliderDecay = null!;
    public Slider sliderDelay = null!;
    public Slider sliderReverse = null!;
    public AudioVisualiserController audioVisualiser = null!;
    public OverlayContextController overlayContextFront = null!;
    public OverlayContextController overlayContextBack = null!;

    internal RuntimeDataVoiceChanger runtimeData = null!;
    internal FrameworkManager? framework;
    internal StickerManager? sticker;
    /// <summary>
    /// Null until microphone access is granted, and so the sign that sound is ready: SetPitch,
    /// StartRecord, StopRecord and StartPlay do nothing while it is null.
    /// </summary>
    internal AudioPlayer? audioSource;
    internal EchoFilter? audioEchoFilter;
    internal AudioListener? audioListener;
    internal bool microphoneFound;
    /// <summary>
    /// Set by StartPlay and cleared by StopPlay or by Update. It can outlast the player's own
    /// isPlaying, because Update also waits until the visualiser detects no more playback.
    /// </summary>
    internal bool audioPlaying;
    internal bool audioRecording;
    internal string audioInput = "";
    internal int audioSampleRate;
    /// <summary>The clip the microphone records into, until the recording is trimmed.</summary>
    internal AudioClip? audioClipRecording;

    static AudioManager? Sounds => AudioManager.instance;

    protected internal override void Start()
    {
        runtimeData = RuntimeDataVoiceChanger.instance ?? RuntimeDataVoiceChanger.Build();
        framework = Features.Enter(Features.VoiceChanger, gameObject);
        sticker = StickerManager.instance;

        audioPlaying = audioRecording = false;
        textTrace.gameObject.SetActive(false);
        SetRange(sliderPitch, minAudioPitch, maxAudioPitch);
        SetRange(sliderDecay, minAudioDecay, maxAudioDecay);
        SetRange(sliderDelay, minAudioDelay, maxAudioDelay);
        ShowSettings();

        GetMicrophone(0, false);

        textRecording.gameObject.SetActive(false);
        textRecorded.gameObject.SetActive(false);

        if (framework?.IsFeatureFirstUse(Features.VoiceChanger) == true) overlayContextFront.OnFeatureFirstUse(true);
    }

    static void SetRange(Slider slider, int min, int max)
    {
        slider.minValue = min;
        slider.maxValue = max;
    }

    protected internal override void Update()
    {
        ShowActivePreset();
        if (audioPlaying && audioSource is { isPlaying: false } && !audioVisualiser.IsPlaybackDetected())
        {
            Log.Info("VoiceChanger--Update: audio playback appears to be over.");
            audioPlaying = false;
            textTrace.gameObject.SetActive(true);
        }
        if (audioRecording && !Microphone.IsRecording(audioInput)) StopRecord();

        // Space records or stops and Enter plays, as their buttons would, when a finger could press them.
        if (Input.GetKeyDown(Key.Space)) PressIfPressable(imageButtonRecord.gameObject);
        if (Input.GetKeyDown(Key.Enter)) PressIfPressable(buttonStatePlay.gameObject);
    }

    static void PressIfPressable(SceneObject button)
    {
        if (Automation.CanPress(button)) button.RequireComponent<Button>().Click();
    }

    // ---- Microphone

    void GetMicrophone(int index, bool showError)
    {
        var devices = Microphone.devices;
        if (devices.Length == 0)
        {
            microphoneFound = false;
            Log.Error("VoiceChanger--GetMicrophone: no microphone found");
            return;
        }
        for (int i = 0; i < devices.Length; i++)
            Log.Info("VoiceChanger--GetMicrophone: audioInput[" + i + "] = '" + audioInput + "', sample rate = '" + audioSampleRate + "'");
        StartRoutine("RequestUserAuthorizationForMicrophone", RequestUserAuthorizationForMicrophone(index, showError));
    }

    IEnumerator RequestUserAuthorizationForMicrophone(int index, bool showError)
    {
        Log.Info("VoiceChanger--RequestUserAuthorizationForMicrophone: request access to microphone.devices[" + index + "]");
        var request = Microphone.RequestUserAuthorization();
        // The answer comes in a later frame at the earliest, after the screen has finished starting.
        do yield return null;
        while (!request.isDone);

        var devices = Microphone.devices;
        if (!request.granted || index < 0 || index >= devices.Length)
        {
            Log.Warning("VoiceChanger--RequestUserAuthorizationForMicrophone: failed to access microphone");
            if (showError) StartRoutine("ShowMicrophoneError", ShowMicrophoneError());
            yield break;
        }

        Log.Info("VoiceChanger--RequestUserAuthorizationForMicrophone: microphone access granted");
        microphoneFound = true;
        audioSource = gameObject.RequireComponent<AudioPlayer>();
        audioListener = gameObject.RequireComponent<AudioListener>();
        audioEchoFilter = gameObject.RequireComponent<EchoFilter>();
        audioSource.echo = audioEchoFilter;
        audioVisualiser.AttachAudioListener(audioListener);
        audioInput = devices[index];
        audioSampleRate = Audio.Mixer.SampleRate;

        // The settings shown since the start now reach the sound too.
        ApplySettings();
        if (runtimeData.opened)
        {
            audioSource.clip = runtimeData.audioClip;
            buttonStatePlay.Enable();
            buttonStateStop.Enable();
            RefreshSaveButton();
        }
        else runtimeData.opened = true;
        textRecorded.gameObject.SetActive(true);
        RefreshRecordedStatusMessage();
    }

    IEnumerator ShowMicrophoneError()
    {
        framework?.SetOverlayError("CANNOT ACCESS MICROPHONE\nPlease check device settings");
        yield return Wait.Seconds(waitError);
        framework?.SetOverlayNone();
    }

    // ---- Controls

    public void OnButtonRecord()
    {
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        if (!microphoneFound)
        {
            // This press only asks for access; recording takes another press after the grant.
            GetMicrophone(0, true);
            return;
        }
        if (audioRecording) StopRecord();
        else
        {
            // Playback has to end first, because StartRecord puts the new recording clip on the
            // same player.
            if (audioPlaying) StopPlay();
            StartRecord();
        }
    }

    public void OnButtonPlay()
    {
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        if (!microphoneFound) return;
        // Play starts over from the beginning, even during playback. During a take it closes the
        // recording first and plays the result; if nothing was captured, StopRecord has put the
        // previous recording back and that one plays.
        if (audioPlaying) StopPlay();
        else if (audioRecording) StopRecord();
        StartPlay();
    }

    public void OnButtonStop()
    {
        textTrace.gameObject.SetActive(false);
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        if (audioRecording) StopRecord();
        else StopPlay();
    }

    /// <summary>
    /// Sliders deliver fractions while the settings are whole numbers, so 99.9 becomes 99. A setter
    /// writes a whole number back to the slider, and flooring that gives the same number again.
    /// </summary>
    public void OnSliderPitch() => SetPitch((int)MathF.Floor(sliderPitch.value));
    public void OnSliderDecay() => SetDecay((int)MathF.Floor(sliderDecay.value));
    public void OnSliderDelay() => SetDelay((int)MathF.Floor(sliderDelay.value));
    public void OnSliderReverse() => SetReverse(sliderReverse.value > 0.5f);

    public void OnNudgePitch(int nudge) => SetPitch(runtimeData.audioPitch + nudge);
    public void OnNudgeDecay(int nudge) => SetDecay(runtimeData.audioDecay + nudge);
    /// <summary>
    /// One press moves the delay by 10 ms, so 250 becomes 260; pitch and decay move by 1. The
    /// setters clamp, so a press at the end of a range changes nothing.
    /// </summary>
    public void OnNudgeDelay(int nudge) => SetDelay(runtimeData.audioDelay + 10 * nudge);
    /// <summary>
    /// Not a toggle: plus switches reverse on and minus switches it off, however often they are
    /// pressed.
    /// </summary>
    public void OnNudgeReverse(int nudge) => SetReverse(nudge > 0);

    public void SetPreset(int preset)
    {
        if (preset < 0 || preset >= audioPresets.Length) return;
        var p = audioPresets[preset];
        // SetPitch still sees the old reverse setting, and SetReverse at the end corrects the
        // sign. Going from Backwards to Giant, the rate is first -0.6 and then 0.6. In the same
        // way SetDecay works with the old delay until SetDelay computes the echo again.
        SetPitch(p.audioPitch);
        SetDecay(p.audioDecay);
        SetDelay(p.audioDelay);
        SetReverse(p.audioReverse);
    }

    /// <summary>The preset whose four settings are the current ones (the first of equals), or -1 when none is.</summary>
    /// <summary>The preset the settings match, or -1; a loop rather than a lambda, as it is asked every frame.</summary>
    public int ActivePreset()
    {
        for (int i = 0; i < audioPresets.Length; i++)
        {
            var p = audioPresets[i];
            if (p.audioPitch == runtimeData.audioPitch && p.audioDecay == runtimeData.audioDecay && p.audioDelay == runtimeData.audioDelay
                && p.audioReverse == runtimeData.audioReverse) return i;
        }
        return -1;
    }

    /// <summary>Lights the active preset's plate; a slider or nudge that moves a setting off it puts the plate out.</summary>
    void ShowActivePreset()
    {
        int active = ActivePreset();
        for (int i = 0; i < imagesPresetActive.Length; i++)
            if (imagesPresetActive[i].gameObject.ActiveSelf != (i == active)) imagesPresetActive[i].gameObject.SetActive(i == active);
    }

    public void OnButtonEnterCodeMode()
    {
        if (framework?.IsFeatureFirstUse(Features.CodeMode) == true) overlayContextBack.OnFeatureFirstUse(false);
    }

    // ---- Settings

    /// <summary>
    /// The sliders, their values and the lit preset show from the start, microphone or not: the kept settings on a
    /// return, the default preset on a first visit (which the sound takes once a microphone is granted).
    /// </summary>
    void ShowSettings()
    {
        if (runtimeData.opened) ApplySettings();
        else SetPreset(defaultAudioPreset);
    }

    void ApplySettings()
    {
        SetPitch(runtimeData.audioPitch);
        SetDecay(runtimeData.audioDecay);
        SetDelay(runtimeData.audioDelay);
        SetReverse(runtimeData.audioReverse);
    }

    void SetPitch(int p)
    {
        runtimeData.audioPitch = Math.Clamp(p, minAudioPitch, maxAudioPitch);
        sliderPitch.value = runtimeData.audioPitch;
        // Written into the text's own buffer: a drag of the slider sets it every frame.
        textButtonPitch.SetNumber("", runtimeData.audioPitch, "", "%");
        if (audioSource == null) return;
        float rate = runtimeData.audioPitch / 100f;
        audioSource.pitch = runtimeData.audioReverse ? -Math.Abs(rate) : rate;
    }

    void SetDecay(int d)
    {
        runtimeData.audioDecay = Math.Clamp(d, minAudioDecay, maxAudioDecay);
        sliderDecay.value = runtimeData.audioDecay;
        textButtonDecay.SetNumber("", runtimeData.audioDecay, "", "%");
        if (audioEchoFilter == null) return;
        if (runtimeData.audioDecay <= 0) audioEchoFilter.enabled = false;
        else
        {
            audioEchoFilter.enabled = true;
            ApplyEcho();
        }
    }

    void SetDelay(int t)
    {
        runtimeData.audioDelay = Math.Clamp(t, minAudioDelay, maxAudioDelay);
        sliderDelay.value = runtimeData.audioDelay;
        textButtonDelay.SetNumber("", runtimeData.audioDelay / 1000f, "F2", "");
        if (audioEchoFilter != null) ApplyEcho();
    }

    void ApplyEcho()
    {
        // The ratio depends on both settings, so each of their setters comes here. Robot, with
        // decay 60 and delay 50, gets 0.6 * 0.9 = 0.54; Cave echo, with 50 and 400, gets 0.5 * 1 =
        // 0.5.
        audioEchoFilter!.decayRatio = runtimeData.audioDecay / 100f * ModifyAudioDecay(runtimeData.audioDelay);
        audioEchoFilter.delay = runtimeData.audioDelay;
    }

    void SetReverse(bool r)
    {
        runtimeData.audioReverse = r;
        textButtonReverse.text = r ? "true" : "false";
        sliderReverse.value = r ? 1 : 0;
        // Keeps the size of the rate and sets only its sign, so calling this twice with the same
        // value does not flip the direction back.
        if (audioSource != null) audioSource.pitch = r ? -Math.Abs(audioSource.pitch) : Math.Abs(audioSource.pitch);
    }

    /// <summary>Short delays weaken the echo: 90 ms or less to 90 % of the set decay, 100 ms and more not at all.</summary>
    internal static float ModifyAudioDecay(int delay) => Math.Clamp(delay / 100f, 0.9f, 1.0f);

    // ---- Transport

    void StartRecord()
    {
        if (audioRecording || audioSource == null) return;
        textTrace.gameObject.SetActive(false);
        textRecording.gameObject.SetActive(true);
        textRecorded.gameObject.SetActive(false);
        // These three visualiser switches are turned back one by one in StopRecord; a switch added
        // here needs its opposite there.
        audioVisualiser.SetColorRecord(true);
        audioVisualiser.SetRandomSamples(true);
        audioVisualiser.SetMute(false);
        audioRecording = true;
        audioClipRecording = Microphone.Start(audioInput, false, maxRecordingLength, audioSampleRate);
        audioSource.clip = audioClipRecording;
        imageButtonRecord.sprite = spriteButtonRecordActive;
        buttonStatePlay.Enable();
        buttonStateStop.Enable();
        // A take being recorded cannot be saved yet.
        buttonStateSave.Disable();
    }

    void StopRecord()
    {
        if (!audioRecording || audioSource == null) return;
        textRecording.gameObject.SetActive(false);
        textRecorded.gameObject.SetActive(true);
        audioVisualiser.SetColorRecord(false);
        audioVisualiser.SetRandomSamples(false);
        audioVisualiser.SetMute(true);
        audioRecording = false;
        imageButtonRecord.sprite = spriteButtonRecordInactive;

        // The position is taken before the microphone is closed. It is the number of frames really
        // recorded, and the trimming below rests on it.
        int n = Microphone.GetPosition(audioInput);
        Microphone.End(audioInput);
        Log.Info("VoiceChanger--StopRecord: " + n + " frames recorded at " + audioSampleRate + " Hz");
        var recording = audioClipRecording;
        audioClipRecording = null;
        if (n > 0 && recording != null)
        {
            // A frame holds one value per channel, hence the multiplication by channels here and
            // in the slice below. With one channel and n = 96000 out of 480000 samples, the first
            // 96000 values are kept: 2 seconds at 48000 Hz.
            var data = new float[recording.samples * recording.channels];
            recording.GetData(data, 0);
            var clip = AudioClip.Create(recording.name, n, recording.channels, recording.frequency);
            clip.SetData(data.AsSpan(0, n * recording.channels), 0);
            runtimeData.audioClip = clip;
        }
        // Nothing recorded: the last recording stays, on the player too, rather than the empty recording clip.
        audioSource.clip = runtimeData.audioClip;
        RefreshSaveButton();
        RefreshRecordedStatusMessage();
    }

    void RefreshRecordedStatusMessage()
    {
        var clip = audioSource?.clip;
        if (clip == null)
        {
            textRecorded.text = "no audio data [0.0 seconds]";
            return;
        }
        // Tenths counted on whole frames, so 4.97 s shows 4.9 whatever the float rounding.
        long tenths = (long)clip.samples * 10 / clip.frequency;
        textRecorded.text = "recorded audio data [" + (tenths / 10.0).ToString("0.0", CultureInfo.InvariantCulture) + " seconds]";
        float length = clip.length;
        // Accepts a quarter of a second either way, both ends excluded: 6.9 s is shown as 7.0 and
        // completes the mission. This also runs when the screen is opened again with a kept
        // recording.
        if (length > 6.75f && length < 7.25f)
        {
            textRecorded.text = "recorded audio data [7.0 seconds]";
            Complete(StickerIds.VOICECHANGER_TIME);
        }
        // The same window as the speed mission in StartPlay, so a take shown as 3.0 has the length
        // that mission asks for.
        if (length > 2.5f && length < 3.5f) textRecorded.text = "recorded audio data [3.0 seconds]";
    }

    void StartPlay()
    {
        if (audioSource?.clip is not { } clip) return;
        // Backward playback has to begin at the end. One millisecond is taken off so that the
        // start lies inside the clip and not just behind its last sample.
        audioSource.time = runtimeData.audioReverse ? clip.length - 0.001f : 0;
        textTrace.gameObject.SetActive(false);
        audioVisualiser.SetMute(false);
        audioPlaying = true;
        audioSource.Play();

        var r = runtimeData;
        // Missions are judged by the settings at the moment playback starts; moving a slider while
        // it plays counts only at the next start. This one needs both echo settings at their
        // maximum, 70 % and 1000 ms.
        if (r.audioDecay >= maxAudioDecay && r.audioDelay >= maxAudioDelay) Complete(StickerIds.VOICECHANGER_MAXECHO);
        if (r.audioReverse) Complete(StickerIds.VOICECHANGER_REVERSE);
        // Slower than recorded and not reversed, both ends included. The presets Giant at 60 and
        // Cave echo at 90 qualify; the lowest pitch, 50, does not.
        if (!r.audioReverse && r.audioPitch >= 51 && r.audioPitch <= 94) Complete(StickerIds.VOICECHANGER_GROWNUP);
        // Needs a take of about 3 seconds at exactly 300 % with hardly any echo: a decay below 7
        // or a delay below 100 ms is enough.
        if (clip.length > 2.5f && clip.length < 3.5f && r.audioPitch == 300
            && (r.audioDecay < 0.1f * maxAudioDecay || r.audioDelay < 0.1f * maxAudioDelay))
            Complete(StickerIds.VOICECHANGER_SPEED);
    }

    void StopPlay()
    {
        audioVisualiser.SetMute(true);
        audioPlaying = false;
        audioSource?.Stop();
    }

    void Complete(string id) => sticker?.Complete(id);
}
