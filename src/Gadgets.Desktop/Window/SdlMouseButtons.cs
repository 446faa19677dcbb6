using System.Runtime.InteropServices;

namespace Gadgets.Desktop.Window;

/// <summary>
/// Left-button presses and releases as the window system reports them. Polling the mouse once a frame misses a
/// click whose press and release land in the same frame (a quick tap on a touchpad); watching SDL's events does
/// not. Events SDL makes from touches are left out: touches come in on their own.
/// </summary>
internal static class SdlMouseButtons
{
    public readonly record struct Press(bool Down, int X, int Y);

    const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402, TouchMouseId = uint.MaxValue;
    const byte LeftButton = 1;
    static readonly Queue<Press> pending = new();
    static EventFilter? watch;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userdata);

    static SdlMouseButtons()
    {
        NativeLibrary.SetDllImportResolver(typeof(SdlMouseButtons).Assembly, (name, assembly, path) =>
        {
            if (name != "SDL2") return IntPtr.Zero;
            // The copy MonoGame has already loaded: asking by its usual name returns the same library.
            foreach (var candidate in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
                if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle)) return handle;
            return IntPtr.Zero;
        });
    }

    /// <summary>Starts watching; false when SDL cannot be reached (the caller polls instead).</summary>
    public static bool TryStart()
    {
        if (watch != null) return true;
        try
        {
            watch = OnEvent;
            SDL_AddEventWatch(watch, IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            watch = null;
            return false;
        }
    }

    /// <summary>Moves the presses and releases since the last call, in order, into <paramref name="into"/> (cleared first).</summary>
    public static void Take(List<Press> into)
    {
        into.Clear();
        lock (pending)
            while (pending.TryDequeue(out var press)) into.Add(press);
    }

    static int OnEvent(IntPtr userdata, IntPtr e)
    {
        uint type = (uint)Marshal.ReadInt32(e, 0);
        if (type != MouseButtonDown && type != MouseButtonUp) return 1;
        uint which = (uint)Marshal.ReadInt32(e, 12);
        byte button = Marshal.ReadByte(e, 16);
        if (which == TouchMouseId || button != LeftButton) return 1;
        var press = new Press(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
        lock (pending) pending.Enqueue(press);
        return 1;
    }
}
