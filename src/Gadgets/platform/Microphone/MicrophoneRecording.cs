namespace Gadgets.Platform;

/// <summary>
/// One recording from a microphone into a mono clip of a fixed length at a chosen rate. Sound fills the clip
/// from its start; at its end the recording either stops (its position stays at the end) or, when looping,
/// wraps around and overwrites the oldest sound.
/// </summary>
sealed class MicrophoneRecording
{
    readonly IMicrophoneDevice device;
    readonly bool loop;
    StreamResampler? resampler;

    public AudioClip Clip { get; }
    /// <summary>Frames written since the start (or since the last wrap), 0 to the clip's length.</summary>
    public int Position { get; private set; }
    public bool IsRecording { get; private set; } = true;

    public MicrophoneRecording(IMicrophoneDevice device, bool loop, int lengthSeconds, int frequency)
    {
        this.device = device;
        this.loop = loop;
        Clip = AudioClip.Create(device.Name, lengthSeconds * frequency, 1, frequency);
    }

    public void Begin() => device.StartHearing(Hear);

    void Hear(ReadOnlySpan<float> mono, int sampleRate)
    {
        if (!IsRecording) return;
        if (resampler == null || resampler.InputRate != sampleRate) resampler = new StreamResampler(sampleRate, Clip.frequency);
        var block = resampler.Convert(mono);
        while (block.Length > 0 && IsRecording)
        {
            int room = Clip.samples - Position;
            int n = Math.Min(room, block.Length);
            Clip.SetData(block[..n], Position);
            Position += n;
            block = block[n..];
            if (Position < Clip.samples) continue;
            if (loop) Position = 0;
            else End();
        }
    }

    public void End()
    {
        if (!IsRecording) return;
        IsRecording = false;
        device.StopHearing();
    }
}
