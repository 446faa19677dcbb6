using System.Runtime.InteropServices;
using System.Text;

namespace Gadgets.Platform;

/// <summary>
/// The Linux synthesiser: libespeak-ng (Debian's libespeak-ng1 with espeak-ng-data) through P/Invoke, in its
/// synchronous mode, so the samples and word events come to a callback on the calling thread and stay in memory.
/// The library keeps one global state: every call goes through one lock.
/// </summary>
public sealed class EspeakEngine : ISpeechEngine
{
    const string Library = "libespeak-ng.so.1";
    const int AudioOutputSynchronous = 2;
    const int InitializeDontExit = 0x8000;   // report a missing data folder instead of ending the process
    const int CharsUtf8 = 1;
    const int EventWord = 1, EventListTerminated = 0;
    const int ParameterRate = 1;
    /// <summary>Words a minute: a little slower than the library's 175, for young listeners.</summary>
    const int WordsPerMinute = 150;
    /// <summary>The layout of espeak_EVENT on a 64-bit machine: type, id, text position, length, audio position (ms), ...</summary>
    const int EventSize = 40, EventTextPosition = 8, EventLength = 12, EventAudioPosition = 16;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int SynthCallback(IntPtr wav, int samples, IntPtr events);

    [DllImport(Library)] static extern int espeak_Initialize(int output, int bufferMs, IntPtr path, int options);
    [DllImport(Library)] static extern void espeak_SetSynthCallback(SynthCallback callback);
    [DllImport(Library)] static extern int espeak_SetParameter(int parameter, int value, int relative);
    [DllImport(Library)] static extern int espeak_SetVoiceByName(byte[] nameUtf8);
    [DllImport(Library)] static extern int espeak_Synth(byte[] text, nuint size, uint position, int positionType, uint endPosition, uint flags, IntPtr uniqueId, IntPtr userData);
    [DllImport(Library)] static extern int espeak_Synchronize();
    [DllImport("libc")] static extern IntPtr setlocale(int category, IntPtr locale);
    [DllImport("libc")] static extern IntPtr setlocale(int category, byte[] localeUtf8);
    const int LocaleAll = 6;

    static readonly object Gate = new();
    static EspeakEngine? opened;
    static bool tried;
    // Kept in a field: the library holds the pointer for the life of the process.
    static readonly SynthCallback Callback = OnSynth;

    // The text being synthesised (under the lock): where its samples and words go.
    static List<short>? samples;
    static List<(int bytePosition, int byteLength, int ms)>? words;
    static CancellationToken cancelling;

    readonly int sampleRate;

    EspeakEngine(int sampleRate) => this.sampleRate = sampleRate;

    public string Name => "espeak-ng";

    /// <summary>The library, started once; null (and the reason logged by the caller) when it is not installed or has no data.</summary>
    public static EspeakEngine? TryOpen(out string? why)
    {
        why = null;
        lock (Gate)
        {
            if (tried) { if (opened == null) why = "it did not start earlier"; return opened; }
            tried = true;
            // The library sets the process's C locale as it starts; the window's title and text input go through that
            // locale (an X11 title set under another one was not found by its name), so it is put back as it was.
            string? locale = Marshal.PtrToStringUTF8(setlocale(LocaleAll, IntPtr.Zero));
            try
            {
                int rate = espeak_Initialize(AudioOutputSynchronous, 0, IntPtr.Zero, InitializeDontExit);
                if (rate <= 0) { why = "libespeak-ng found no voice data (espeak-ng-data)"; return null; }
                espeak_SetSynthCallback(Callback);
                if (espeak_SetVoiceByName("en\0"u8.ToArray()) != 0) { why = "libespeak-ng has no English voice"; return null; }
                _ = espeak_SetParameter(ParameterRate, WordsPerMinute, 0);
                opened = new EspeakEngine(rate);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                why = "libespeak-ng is not installed (" + e.GetType().Name + ")";
            }
            finally
            {
                if (locale != null) setlocale(LocaleAll, System.Text.Encoding.UTF8.GetBytes(locale + "\0"));
            }
            return opened;
        }
    }

    public SpeechAudio? Synthesize(string text, CancellationToken cancel)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text + "\0");
        lock (Gate)
        {
            samples = new List<short>(sampleRate * 4);
            words = [];
            cancelling = cancel;
            try
            {
                int status = espeak_Synth(utf8, (nuint)utf8.Length, 0, 0, 0, CharsUtf8, IntPtr.Zero, IntPtr.Zero);
                if (status != 0) throw new InvalidOperationException("espeak_Synth answered " + status);
                _ = espeak_Synchronize();
                if (cancel.IsCancellationRequested) return null;
                var pcm = new float[samples.Count];
                for (int i = 0; i < pcm.Length; i++) pcm[i] = samples[i] / 32768f;
                return new SpeechAudio(pcm, sampleRate, Words(text, words));
            }
            finally
            {
                samples = null;
                words = null;
            }
        }
    }

    /// <summary>Called by the library with a block of samples and the events inside it; 1 stops the synthesis.</summary>
    static int OnSynth(IntPtr wav, int count, IntPtr events)
    {
        if (samples == null || words == null) return 1;
        if (wav != IntPtr.Zero && count > 0)
        {
            var block = new short[count];
            Marshal.Copy(wav, block, 0, count);
            samples.AddRange(block);
        }
        for (IntPtr e = events; e != IntPtr.Zero; e += EventSize)
        {
            int type = Marshal.ReadInt32(e);
            if (type == EventListTerminated) break;
            if (type == EventWord)
                words.Add((Marshal.ReadInt32(e, EventTextPosition), Marshal.ReadInt32(e, EventLength), Marshal.ReadInt32(e, EventAudioPosition)));
        }
        return cancelling.IsCancellationRequested ? 1 : 0;
    }

    static readonly System.Buffers.SearchValues<char> NotWordCharacters = System.Buffers.SearchValues.Create(" \t\r\n.,;:!?-\"'()[]");

    /// <summary>
    /// The library counts positions from 1 in characters of the text it was given; they become UTF-16 indexes
    /// from 0, kept inside the text.
    /// </summary>
    static List<SpokenWord> Words(string text, List<(int position, int length, int ms)> events)
    {
        var codePoints = new List<int>();   // UTF-16 index of each code point
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1) codePoints.Add(i);
        codePoints.Add(text.Length);
        var result = new List<SpokenWord>(events.Count);
        foreach (var (position, length, ms) in events)
        {
            int first = Math.Clamp(position - 1, 0, codePoints.Count - 1);
            int last = Math.Clamp(position - 1 + Math.Max(length, 1), 0, codePoints.Count - 1);
            int start = codePoints[first], end = codePoints[last];
            // The library also reports pauses at punctuation as words; only what has a letter or digit is a word.
            if (!text.AsSpan(start, end - start).ContainsAnyExcept(NotWordCharacters)) continue;
            result.Add(new SpokenWord(start, end - start, ms / 1000f));
        }
        return result;
    }
}
