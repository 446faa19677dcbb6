using Gadgets.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Gadgets.Desktop.Sound;

/// <summary>
/// The sound device: 16-bit stereo PCM blocks pulled from the mixer whenever the device asks for more. With no
/// sound device the game goes on silent after one warning, and the mixer keeps time on its own.
/// </summary>
internal sealed class SoundOutput : IDisposable
{
    /// <summary>About 21 ms a block at 48 kHz; four queued blocks ride out a slow frame.</summary>
    const int FramesPerBlock = 1024, BlocksAhead = 4;

    readonly DynamicSoundEffectInstance instance;
    readonly float[] mixed = new float[FramesPerBlock * Mixer.Channels];
    readonly byte[] pcm = new byte[FramesPerBlock * Mixer.Channels * 2];

    SoundOutput(DynamicSoundEffectInstance instance)
    {
        this.instance = instance;
        instance.BufferNeeded += (_, _) => Fill();
    }

    /// <summary>The device output, or null (after one warning) when the machine has no sound device.</summary>
    public static SoundOutput? Open()
    {
        try
        {
            var output = new SoundOutput(new DynamicSoundEffectInstance(Audio.Mixer.SampleRate, AudioChannels.Stereo));
            Audio.Mixer.AttachDevice();
            output.Fill();
            output.instance.Play();
            return output;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            Audio.Mixer.DetachDevice();
            // One clear line: the library's message only points at console lines that are not printed.
            Log.Warning("SoundOutput--Open: no sound device (" + e.GetType().Name + "); the game runs silent");
            return null;
        }
    }

    void Fill()
    {
        while (instance.PendingBufferCount < BlocksAhead)
        {
            Audio.Mixer.Read(mixed);
            for (int i = 0; i < mixed.Length; i++)
            {
                short s = (short)Math.Clamp((int)MathF.Round(mixed[i] * short.MaxValue), short.MinValue, short.MaxValue);
                pcm[2 * i] = (byte)s;
                pcm[2 * i + 1] = (byte)(s >> 8);
            }
            instance.SubmitBuffer(pcm);
        }
    }

    public void Dispose()
    {
        Audio.Mixer.DetachDevice();
        instance.Stop();
        instance.Dispose();
    }
}
