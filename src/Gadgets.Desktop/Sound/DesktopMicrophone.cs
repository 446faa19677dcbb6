using Gadgets.Platform;
using Microsoft.Xna.Framework.Audio;
using XnaMicrophone = Microsoft.Xna.Framework.Audio.Microphone;

namespace Gadgets.Desktop.Sound;

/// <summary>
/// A capture device of the machine, through the sound library's microphone: it hands over 16-bit mono blocks
/// (a tenth of a second each) during the game's update; each is turned into floats and passed on through the
/// main-thread queue, like every other result from outside the engine.
/// </summary>
public sealed class DesktopMicrophone : IMicrophoneDevice
{
    static readonly TimeSpan BlockLength = TimeSpan.FromMilliseconds(100);

    readonly XnaMicrophone device;
    byte[] pcm = [];
    MicrophoneSound? heard;

    DesktopMicrophone(XnaMicrophone device)
    {
        this.device = device;
        device.BufferReady += (_, _) => Collect();
    }

    /// <summary>
    /// The machine's capture devices, the system's default first (the one a screen takes); none (after one
    /// warning) where there is no sound system.
    /// </summary>
    public static IReadOnlyList<IMicrophoneDevice> FindAll()
    {
        try
        {
            var all = XnaMicrophone.All;
            var first = XnaMicrophone.Default;
            return [.. all.OrderBy(m => ReferenceEquals(m, first) ? 0 : 1).Select(m => new DesktopMicrophone(m))];
        }
        catch (Exception e) when (e is NoAudioHardwareException or NoMicrophoneConnectedException or InvalidOperationException
            or DllNotFoundException or TypeInitializationException)
        {
            Log.Warning("DesktopMicrophone--FindAll: no capture devices (" + e.GetType().Name + ": " + e.Message + ")");
            return [];
        }
    }

    public string Name => device.Name;

    public void StartHearing(MicrophoneSound heard)
    {
        this.heard = heard;
        if (device.State == MicrophoneState.Started) return;
        device.BufferDuration = BlockLength;
        pcm = new byte[device.GetSampleSizeInBytes(BlockLength)];
        try { device.Start(); }
        catch (Exception e) when (e is NoMicrophoneConnectedException or InvalidOperationException)
        {
            Log.Warning("DesktopMicrophone--Start: '" + Name + "' cannot record: " + e.Message);
        }
    }

    public void StopHearing()
    {
        heard = null;
        if (device.State == MicrophoneState.Started) device.Stop();
    }

    /// <summary>The device's clock drives it; the game clock has nothing to add.</summary>
    public void Advance(float deltaTime) { }

    void Collect()
    {
        int bytes = device.GetData(pcm);
        if (bytes <= 0 || heard is not { } target) return;
        var block = new float[bytes / 2];
        for (int i = 0; i < block.Length; i++) block[i] = (short)(pcm[2 * i] | pcm[2 * i + 1] << 8) / 32768f;
        int rate = device.SampleRate;
        MainThreadQueue.Post(() => target(block, rate));
    }
}
