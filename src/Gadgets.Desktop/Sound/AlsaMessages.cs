using System.Runtime.InteropServices;

namespace Gadgets.Desktop.Sound;

/// <summary>
/// The sound library's own error lines on Linux. Opening a sound device on a machine that has none makes ALSA print a
/// dozen lines about cards and PCMs it cannot find; the game says it once itself ("the game runs silent"), so while
/// the device opens those lines are dropped, and ALSA prints as usual again after. Where ALSA is not there
/// (Windows, macOS, a machine without it) this does nothing.
/// </summary>
internal static class AlsaMessages
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int SetErrorHandler(IntPtr handler);

    /// <summary>Kept alive for as long as ALSA may call it.</summary>
    static readonly ErrorHandler Dropped = (_, _, _, _, _) => { };

    static readonly SetErrorHandler? Set = Find();

    static SetErrorHandler? Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library)) return null;
        return NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setter)
            ? Marshal.GetDelegateForFunctionPointer<SetErrorHandler>(setter) : null;
    }

    /// <summary>Runs <paramref name="open"/> with ALSA's error lines dropped, then gives ALSA its own printer back.</summary>
    public static T Quiet<T>(Func<T> open)
    {
        Set?.Invoke(Marshal.GetFunctionPointerForDelegate(Dropped));
        try { return open(); }
        finally { Set?.Invoke(IntPtr.Zero); }
    }
}
