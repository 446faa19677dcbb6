namespace Gadgets.Platform;

/// <summary>
/// Read-aloud: the machine's synthesiser, chosen at start, speaks one text at a time through the mixer. A new
/// text stops the one before. Synthesis runs on a thread of its own and the sound comes back through the
/// main-thread queue; while speech sounds, the mixer ducks every other player. With no synthesiser nothing is
/// said, and <see cref="Available"/> tells screens to leave their speaker buttons out.
/// </summary>
public static class Speech
{
    static ISpeechEngine? engine;
    static Utterance? current;
    static CancellationTokenSource? cancelCurrent;
    static int synthesizing;

    /// <summary>The chosen synthesiser, or null.</summary>
    public static ISpeechEngine? Engine => engine;

    public static bool Available => engine != null;

    /// <summary>The text being made or said, or the last one (its state tells which).</summary>
    public static Utterance? Current => current;

    /// <summary>Loudness of speech in the mix (its samples are full scale).</summary>
    public const float Volume = 0.9f;

    /// <summary>Uses this synthesiser from now on (null: none); what is being said stops.</summary>
    public static void Use(ISpeechEngine? _engine)
    {
        Stop();
        engine = _engine;
    }

    /// <summary>
    /// Chooses the machine's synthesiser: libespeak-ng on Linux. Without one, one log line says so and the game
    /// goes on without speech.
    /// </summary>
    public static void UseMachineEngine() => UseFound(MachineEngine(out string? why), why);

    /// <summary>Uses what the machine offered, saying once in the log which it is, or why there is none.</summary>
    internal static void UseFound(ISpeechEngine? found, string? why)
    {
        if (found == null) Log.Warning("Speech--UseMachineEngine: no speech engine (" + why + "); nothing is read aloud");
        else Log.Info("Speech--UseMachineEngine: reading aloud with " + found.Name);
        Use(found);
    }

    /// <summary>The synthesiser of this system, or null with the reason.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "other systems' synthesisers are chosen here too")]
    static ISpeechEngine? MachineEngine(out string? why)
    {
        if (OperatingSystem.IsLinux()) return EspeakEngine.TryOpen(out why);
        why = "this system has no speech engine built in yet";
        return null;
    }

    /// <summary>
    /// Speaks <paramref name="_text"/> for <paramref name="_owner"/> (stopped when the owner goes or is hidden), in
    /// place of whatever was being said. Null when there is no synthesiser or nothing to say.
    /// </summary>
    public static Utterance? Say(string _text, SceneObject? _owner = null)
    {
        Stop();
        var e = engine;
        if (e == null || string.IsNullOrWhiteSpace(_text)) return null;
        var utterance = new Utterance(_text, _owner);
        current = utterance;
        cancelCurrent = new CancellationTokenSource();
        var token = cancelCurrent.Token;
        Interlocked.Increment(ref synthesizing);
        Task.Run(() =>
        {
            SpeechAudio? audio = null;
            try { audio = token.IsCancellationRequested ? null : e.Synthesize(_text, token); }
            catch (Exception x) { Log.Error("Speech--Say: the speech engine failed: " + x.GetType().Name + ": " + x.Message); }
            finally
            {
                MainThreadQueue.Post(() => Begin(utterance, audio));
                Interlocked.Decrement(ref synthesizing);
            }
        });
        return utterance;
    }

    /// <summary>On the main thread: the sound is made; it starts now unless the text was stopped meanwhile.</summary>
    static void Begin(Utterance utterance, SpeechAudio? audio)
    {
        if (utterance.State != UtteranceState.Synthesizing) return;
        if (audio == null || audio.samples.Length == 0) { utterance.State = UtteranceState.Stopped; return; }
        utterance.Audio = audio;
        var clip = AudioClip.Create("speech", audio.samples.Length, 1, audio.sampleRate);
        clip.SetData(audio.samples, 0);
        utterance.player = new AudioPlayer { clip = clip, volume = Volume, ducksOthers = true };
        utterance.State = UtteranceState.Speaking;
        utterance.player.Play();
    }

    /// <summary>Stops what is being said (and a text still being made).</summary>
    public static void Stop()
    {
        if (current is not { IsActive: true } u) return;
        cancelCurrent?.Cancel();
        u.player?.Stop();
        u.State = UtteranceState.Stopped;
    }

    /// <summary>Stops the speech if it belongs to <paramref name="_owner"/> or to an object inside it.</summary>
    public static void StopFor(SceneObject _owner)
    {
        if (current is { IsActive: true, Owner: { } o } && IsWithin(o, _owner)) Stop();
    }

    static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>Once a frame: speech whose owner has gone or is hidden stops, and speech said to its end is done.</summary>
    internal static void Advance()
    {
        if (current is not { IsActive: true } u) return;
        if (u.Owner is { } owner && (owner.IsDestroyed || !owner.ActiveInHierarchy)) { Stop(); return; }
        if (u.State == UtteranceState.Speaking && u.player is { isPlaying: false }) u.State = UtteranceState.Done;
    }

    /// <summary>True while a text is being made on the speech thread.</summary>
    public static bool IsSynthesizing => Volatile.Read(ref synthesizing) > 0;

    /// <summary>
    /// For the headless host: waits (at most <paramref name="patience"/> of real time) until a text being made has
    /// been handed to the main-thread queue, so speech starts in the frame after it was asked for, as it does on
    /// a machine where making it takes a few milliseconds.
    /// </summary>
    public static void AwaitSynthesis(TimeSpan patience)
    {
        if (!IsSynthesizing) return;
        var deadline = DateTime.UtcNow + patience;
        while (IsSynthesizing && DateTime.UtcNow < deadline) Thread.Sleep(1);
    }

    /// <summary>A fresh engine: nothing said, no synthesiser chosen.</summary>
    internal static void Reset()
    {
        Stop();
        current = null;
        engine = null;
    }
}
