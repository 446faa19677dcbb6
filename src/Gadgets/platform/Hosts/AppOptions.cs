namespace Gadgets.Platform;

/// <summary>The exe's command line.</summary>
public sealed class AppOptions
{
    public string? DataDir { get; set; }
    public string? SettingsFile { get; set; }
    public string? HqUrl { get; set; }
    public bool Headless { get; set; }
    /// <summary>A headless run with a script or a frame limit still keeps real-time pace, as a person's run would.</summary>
    public bool RealTime { get; set; }
    public int? Frames { get; set; }
    public int Fps { get; set; } = 60;
    public string? ScriptFile { get; set; }
    public string? StartScreen { get; set; }
    public string? MicFile { get; set; }
    public string? DeviceModel { get; set; }
    public bool Stats { get; set; }
    /// <summary>The game second from which --stats counts each frame's allocations (the first second is start-up).</summary>
    public int StatsFrom { get; set; } = 1;
    /// <summary>Where to save the draw calls of the frames shown in a window (the last 600), for the benchmark's replay.</summary>
    public string? RecordFrame { get; set; }
    /// <summary>A headless run writes everything the mixer played to this WAV file at exit (16-bit stereo at the output rate).</summary>
    public string? AudioOut { get; set; }
    /// <summary>
    /// Width and Height stay 0 unless --size is given, which sets both.
    /// </summary>
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Print the usage and the screen names, then exit.</summary>
    public bool Help { get; set; }

    public const string Usage =
        "usage: Gadgets.Desktop [--data-dir DIR] [--settings FILE] [--hq URL] [--headless] [--realtime] [--frames N] [--fps N]\n" +
        "                       [--script FILE] [--screen NAME] [--mic-file WAV] [--device-model NAME] [--stats] [--stats-from S]\n" +
        "                       [--size WxH] [--record-frame FILE] [--audio-out FILE.wav] [--help]";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(a + " needs a value");
            int Number()
            {
                string v = Value();
                return int.TryParse(v, out int n) && n > 0 ? n : throw new ArgumentException(a + " needs a positive whole number, not '" + v + "'");
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--settings": o.SettingsFile = Value(); break;
                case "--hq": o.HqUrl = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--realtime": o.RealTime = true; break;
                case "--frames": o.Frames = Number(); break;
                case "--fps": o.Fps = Number(); break;
                case "--script": o.ScriptFile = Value(); break;
                case "--screen": o.StartScreen = Value(); break;
                case "--mic-file": o.MicFile = Value(); break;
                case "--device-model": o.DeviceModel = Value(); break;
                case "--stats": o.Stats = true; break;
                case "--stats-from": o.StatsFrom = Number(); break;
                case "--record-frame": o.RecordFrame = Value(); break;
                case "--audio-out": o.AudioOut = Value(); break;
                case "--help" or "-h": o.Help = true; break;
                case "--size":
                    {
                        string v = Value();
                        var parts = v.Split('x');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w <= 0 || h <= 0)
                            throw new ArgumentException("--size needs WIDTHxHEIGHT, not '" + v + "'");
                        o.Width = w; o.Height = h;
                        break;
                    }
                default: throw new ArgumentException("unknown option '" + a + "'");
            }
        }
        if (o.AudioOut != null && !o.Headless) throw new ArgumentException("--audio-out needs --headless (a window plays through the sound device)");
        return o;
    }
}
