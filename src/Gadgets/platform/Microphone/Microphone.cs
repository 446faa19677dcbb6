namespace Gadgets.Platform;

/// <summary>
/// The machine's microphones: the device list, the permission to use them, and recordings into clips. The host
/// says which devices exist (found when first asked for, so a screen without a microphone never opens one); with
/// none, <see cref="devices"/> is empty. One recording per device at a time. Main thread only: devices hand their
/// sound over on it.
/// </summary>
public static class Microphone
{
    static Func<IReadOnlyList<IMicrophoneDevice>> finder = () => [];
    static IReadOnlyList<IMicrophoneDevice>? found;
    static readonly Dictionary<IMicrophoneDevice, MicrophoneRecording> recordings = [];

    /// <summary>What the machine answers when asked for microphone access (the desktop grants it at once).</summary>
    public static bool PermissionAnswer { get; set; } = true;

    /// <summary>True once access has been asked for and granted.</summary>
    public static bool HasUserAuthorization { get; private set; }

    /// <summary>Tells the engine how to find the devices; they are looked for when first needed.</summary>
    public static void UseDevices(Func<IReadOnlyList<IMicrophoneDevice>> find)
    {
        EndAll();
        finder = find;
        found = null;
    }

    public static void UseDevices(params IMicrophoneDevice[] devices) => UseDevices(() => devices);

    /// <summary>The names of the capture devices, in the machine's order.</summary>
    public static string[] devices => [.. Devices.Select(d => d.Name)];

    static IReadOnlyList<IMicrophoneDevice> Devices
    {
        get
        {
            if (found != null) return found;
            try { found = finder(); }
            catch (Exception e)
            {
                Log.Warning("Microphone--Devices: the capture devices could not be listed (" + e.GetType().Name + ": " + e.Message + ")");
                found = [];
            }
            return found;
        }
    }

    /// <summary>Asks for access; the answer is in the request once it is done, and in <see cref="HasUserAuthorization"/>.</summary>
    public static MicrophonePermissionRequest RequestUserAuthorization()
    {
        HasUserAuthorization = PermissionAnswer;
        return new MicrophonePermissionRequest(PermissionAnswer);
    }

    /// <summary>
    /// Starts recording from the named device (null or empty: the first) into a new mono clip of
    /// <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz. Null, and nothing started, without
    /// such a device or without access. A recording already running on that device is ended first.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (!HasUserAuthorization)
        {
            Log.Warning("Microphone--Start: no access to the microphone");
            return null;
        }
        if (Find(deviceName) is not { } device)
        {
            Log.Warning("Microphone--Start: there is no microphone named '" + deviceName + "'");
            return null;
        }
        if (lengthSec < 1 || frequency < 1) throw new ArgumentOutOfRangeException(nameof(lengthSec), "a recording needs a length and a rate");
        End(deviceName);
        var recording = new MicrophoneRecording(device, loop, lengthSec, frequency);
        recordings[device] = recording;
        recording.Begin();
        return recording.Clip;
    }

    /// <summary>
    /// Frames recorded into the device's clip so far. A recording that filled its clip and stopped keeps its
    /// position until it is ended, so what it recorded can still be taken; 0 without a recording.
    /// </summary>
    public static int GetPosition(string? deviceName) => Recording(deviceName)?.Position ?? 0;

    public static bool IsRecording(string? deviceName) => Recording(deviceName)?.IsRecording ?? false;

    /// <summary>Stops the device's recording; its clip keeps what was recorded.</summary>
    public static void End(string? deviceName)
    {
        if (Find(deviceName) is { } device && recordings.Remove(device, out var recording)) recording.End();
    }

    /// <summary>Once a frame, from the engine: devices on the game clock deliver their sound.</summary>
    internal static void Advance(float deltaTime)
    {
        if (recordings.Count == 0) return;
        foreach (var device in recordings.Keys.ToArray()) device.Advance(deltaTime);
    }

    static MicrophoneRecording? Recording(string? deviceName) =>
        Find(deviceName) is { } device && recordings.TryGetValue(device, out var r) ? r : null;

    static IMicrophoneDevice? Find(string? deviceName)
    {
        var all = Devices;
        if (string.IsNullOrEmpty(deviceName)) return all.Count > 0 ? all[0] : null;
        return all.FirstOrDefault(d => d.Name == deviceName);
    }

    static void EndAll()
    {
        foreach (var r in recordings.Values) r.End();
        recordings.Clear();
    }

    /// <summary>No devices, no access asked for, nothing recording (tests, a fresh engine).</summary>
    internal static void Reset()
    {
        UseDevices(() => []);
        PermissionAnswer = true;
        HasUserAuthorization = false;
    }
}

/// <summary>A request for microphone access: done at once where the machine answers at once.</summary>
public sealed class MicrophonePermissionRequest(bool granted)
{
    public bool isDone => true;
    public bool granted { get; } = granted;
}
