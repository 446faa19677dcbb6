using System.Diagnostics;
using System.Globalization;
using Gadgets.Bench.Voice;
using Gadgets.Platform;

// How much of one core the voice changer's sound costs while it plays in real time: a recording played at 1.5x
// backwards through the echo, mixed into 48 kHz stereo blocks as the sound device pulls them, and the 64-band
// spectrum the bars read 60 times a second; the microphone's resampling while recording. Then the measurements
// behind keeping the engine's own FFT and taking NAudio's resampler.
// usage: Gadgets.Bench.Voice [--seconds S]
int seconds = 120;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--seconds") seconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else { Console.Error.WriteLine("unknown option " + args[i]); return 2; }
}

const int Rate = 48000, BlockFrames = 1024, Fps = 60;
var voice = VoiceClip.Make(Rate * 7, Rate);
Console.WriteLine($"audio: {seconds} s at {Rate} Hz stereo, blocks of {BlockFrames} frames; spectrum {Fps} times a second; {Environment.ProcessorCount} cores");

double Cpu(Action<int> work)
{
    work(2);    // warm-up: the methods compiled
    var process = Process.GetCurrentProcess();
    var before = process.TotalProcessorTime;
    work(seconds);
    process.Refresh();
    return (process.TotalProcessorTime - before).TotalSeconds / seconds;
}

void Mix(int audioSeconds)
{
    var mixer = new Mixer(Rate);
    var echo = new EchoFilter { enabled = true, delay = 400, decayRatio = 0.5f };
    var player = new AudioPlayer { clip = voice, pitch = -1.5f, echo = echo, loop = true };
    player.PlayOn(mixer);
    var block = new float[BlockFrames * Mixer.Channels];
    long frames = (long)audioSeconds * Rate;
    for (long done = 0; done < frames; done += BlockFrames) mixer.Read(block);
}

void MixAndSpectrum(int audioSeconds)
{
    var mixer = new Mixer(Rate);
    var echo = new EchoFilter { enabled = true, delay = 400, decayRatio = 0.5f };
    var player = new AudioPlayer { clip = voice, pitch = -1.5f, echo = echo, loop = true };
    player.PlayOn(mixer);
    var block = new float[BlockFrames * Mixer.Channels];
    var bands = new float[64];
    long frames = (long)audioSeconds * Rate;
    double spectraOwed = 0;
    for (long done = 0; done < frames; done += BlockFrames)
    {
        mixer.Read(block);
        for (spectraOwed += BlockFrames * (double)Fps / Rate; spectraOwed >= 1; spectraOwed--) mixer.ReadSpectrum(bands);
    }
}

void Record(int audioSeconds)
{
    var resampler = new StreamResampler(22050, Rate);
    var block = new float[2205];
    for (int i = 0; i < block.Length; i++) block[i] = MathF.Sin(i * 0.3f) * 0.3f;
    for (int done = 0; done < audioSeconds * 10; done++) resampler.Convert(block);
}

double mix = Cpu(Mix), both = Cpu(MixAndSpectrum), record = Cpu(Record);
Console.WriteLine($"playing (pitch -1.5, echo 400 ms at 0.5):         {mix:P3} of one core");
Console.WriteLine($"playing with the bars' spectrum:                  {both:P3} of one core");
Console.WriteLine($"recording (22.05 kHz microphone to 48 kHz):       {record:P3} of one core");
Console.WriteLine($"the goal is under 5 % of one core; spread over all {Environment.ProcessorCount} cores the playing path is {both / Environment.ProcessorCount:P4} of the machine");

Comparisons.Run();
return 0;
