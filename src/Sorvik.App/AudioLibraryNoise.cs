// The system sound library's own error lines (printed on standard error when no sound card is found) go to the log.
using System.Runtime.InteropServices;
using Sorvik.Engine;

namespace Sorvik.App;

/// <summary>
/// The sound library prints every configuration failure on standard error unless an error handler is set; the window's
/// audio device opens it, so without a sound card a start would print some thirty such lines. The handler installed here
/// writes each to the log (not the terminal) instead. Nothing happens where the library is not installed.
/// </summary>
internal static unsafe class AudioLibraryNoise
{
    /// <summary>The start of every such log line; the terminal leaves these out.</summary>
    public const string Prefix = "sound library: ";

    private static bool s_Installed;

    public static void Install()
    {
        if (s_Installed || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr set)) return;
        var setHandler = (delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)set;
        setHandler(&OnError);
        s_Installed = true;
    }

    // The library's handler is variadic; the fixed arguments come first in the same registers, the rest is not read,
    // so the format text is logged unexpanded.
    [UnmanagedCallersOnly]
    private static void OnError(byte* file, int line, byte* function, int error, byte* format)
    {
        try
        {
            EngineLog.Log(Prefix + Marshal.PtrToStringUTF8((IntPtr)function) + ": " + Marshal.PtrToStringUTF8((IntPtr)format)?.TrimEnd());
        }
        catch (Exception)
        {
            // Nothing may escape into the library.
        }
    }
}
