using Gadgets.Platform;

// Not "Gadgets.Tests.Audio": that namespace would hide the engine's Audio class from every test in Gadgets.Tests.
namespace Gadgets.Tests.Platform.Audio;

/// <summary>Small clips and a way to pull the mixer's output, as a sound device would.</summary>
static class AudioFixtures
{
    public static AudioClip Clip(float[] samples, int channels = 1, int frequency = 48000)
    {
        var clip = AudioClip.Create("test", samples.Length / channels, channels, frequency);
        clip.SetData(samples, 0);
        return clip;
    }

    public static AudioClip Constant(int frames, float value, int frequency = 48000) =>
        Clip(Enumerable.Repeat(value, frames).ToArray(), 1, frequency);

    /// <summary>Sample i holds (i + 1) / frames: every sample different, none zero.</summary>
    public static AudioClip Ramp(int frames) =>
        Clip(Enumerable.Range(0, frames).Select(i => (i + 1) / (float)frames).ToArray());

    public static AudioClip Sine(double hz, float amplitude, int frames, int frequency = 48000) =>
        Clip(Enumerable.Range(0, frames).Select(i => amplitude * (float)Math.Sin(2 * Math.PI * hz * i / frequency)).ToArray(), 1, frequency);

    public static AudioPlayer Player(AudioClip clip, float pitch = 1, float volume = 1, bool loop = false)
    {
        var player = new SceneObject("Player").AddComponent<AudioPlayer>();
        player.clip = clip;
        player.pitch = pitch;
        player.volume = volume;
        player.loop = loop;
        return player;
    }

    /// <summary>The next <paramref name="frames"/> output frames, interleaved stereo.</summary>
    public static float[] Pull(int frames)
    {
        var block = new float[frames * 2];
        Gadgets.Platform.Audio.Mixer.Read(block);
        return block;
    }

    public static float[] Left(float[] stereo) => stereo.Where((_, i) => i % 2 == 0).ToArray();
}
