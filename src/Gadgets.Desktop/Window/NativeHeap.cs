using System.Runtime.InteropServices;

namespace Gadgets.Desktop.Window;

/// <summary>
/// The C heap's thresholds, set once at start. The software OpenGL driver takes each frame's scene memory (about
/// 3.5 MiB on the code breaker's screen) from the C heap and frees it when the frame is drawn. With glibc's opening
/// thresholds (128 KiB) every such free at the top of the heap hands the pages back to the system and the next frame
/// faults them in again: about 860 page faults and 2.5 ms more drawing a frame. glibc raises the thresholds on its
/// own once a process frees a large block, which a run may do early or never; these are the values that rule ends
/// at (large blocks mapped from 32 MiB, the top trimmed above 64 MiB), set from the start.
/// Those thresholds hold for every arena, and glibc gives each thread that allocates an arena of its own (up to eight
/// per core): the pool threads that make pictures then each kept their freed pixel buffers, about 10 MiB of resident
/// memory on the intro. A few arenas serve them as fast (the first frame's time did not change with 1, 2 or 4).
/// </summary>
internal static class NativeHeap
{
    const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;
    const int Arenas = 4;

    /// <summary>True when the thresholds were set (glibc on Linux); elsewhere nothing changes.</summary>
    public static bool KeepFrameMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return mallopt(MmapThreshold, 32 << 20) == 1 && mallopt(TrimThreshold, 64 << 20) == 1 && mallopt(ArenaMax, Arenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Hands the free memory of every arena back to the system (glibc on Linux; elsewhere nothing).</summary>
    public static void GiveBackFree()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int mallopt(int parameter, int value);
}
