using System.Collections;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Kit;

/// <summary>Saving the changed voice: the recording rendered with the current settings, written as a WAV file.</summary>
public sealed partial class VoiceChanger
{
    /// <summary>
    /// Renders the recording with the current pitch, echo and reverse through the same player and echo code as
    /// live playback, writes it as 16-bit WAV into the recordings folder and says where.
    /// </summary>
    public void OnButtonSave()
    {
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        if (audioRecording || runtimeData.audioClip is not { } clip || audioSource == null) return;
        string file;
        try
        {
            var rendered = OfflineRender.Render(clip, audioSource.pitch, EchoSettings.Of(audioEchoFilter), Audio.Mixer.SampleRate);
            file = VoiceRecordings.NextFile();
            WavFile.Write(file, rendered);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("VoiceChanger--OnButtonSave: could not save the voice: " + e.Message);
            StartRoutine("ShowSaved", ShowSaved(false, "CANNOT SAVE THE VOICE\nPlease check the disk"));
            return;
        }
        Log.Info("VoiceChanger--OnButtonSave: saved the changed voice as '" + file + "'");
        StartRoutine("ShowSaved", ShowSaved(true, "VOICE SAVED\n" + VoiceRecordings.Readable(file)));
    }

    /// <summary>Saving needs a recording.</summary>
    void RefreshSaveButton()
    {
        if (runtimeData.audioClip != null) buttonStateSave.Enable();
        else buttonStateSave.Disable();
    }

    IEnumerator ShowSaved(bool saved, string message)
    {
        if (saved) framework?.SetOverlaySuccess(message);
        else framework?.SetOverlayError(message);
        yield return Wait.Seconds(saved ? waitSuccess : waitError);
        framework?.SetOverlayNone();
    }
}
