// A connection of our own to the X server named by DISPLAY: whether it can be reached at all (raylib's window opening
// crashes the process when it cannot), whether it offers GL, and the size of its screen. The connection is held until
// the window is open: an X server left without clients resets itself, and a connection made during the reset fails.
using System.Runtime.InteropServices;

namespace Sorvik.Engine;

internal static partial class X11Display
{
    private const string X11 = "libX11.so.6";
    private static nint s_Held;

    /// <summary>
    /// Opens the display named by DISPLAY (and holds it until <see cref="Release"/>) and reads its default screen's size
    /// in pixels. Throws
    /// <see cref="InvalidOperationException"/> with a one-line message when DISPLAY is unset, the X library is missing,
    /// the server does not answer, or it has no GL extension.
    /// </summary>
    public static (int Width, int Height) Probe()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new InvalidOperationException("No X display (DISPLAY is not set): run under xvfb-run or use --headless");
        nint display = s_Held;
        if (display == 0)
        {
            // A few tries: a server whose last client just left refuses connections while it resets.
            try
            {
                for (int attempt = 0; attempt < 4 && display == 0; attempt++)
                {
#pragma warning disable RS0030 // before the window exists: a short wait for an X server that is resetting
                    if (attempt > 0) Thread.Sleep(50);
#pragma warning restore RS0030
                    display = XOpenDisplay(null);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                throw new InvalidOperationException($"Cannot open the X display \"{name}\": the X library {X11} is missing ({e.Message})");
            }
            if (display == 0)
                throw new InvalidOperationException($"Cannot open the X display \"{name}\": no X server answers there (run under xvfb-run or use --headless)");
        }
        if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
        {
            _ = XCloseDisplay(display);
            s_Held = 0;
            throw new InvalidOperationException($"The X display \"{name}\" has no GL extension (GLX): the window cannot be drawn");
        }
        s_Held = display;
        int screen = XDefaultScreen(display);
        return (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
    }

    /// <summary>Closes the connection <see cref="Probe"/> holds (once the window has its own).</summary>
    public static void Release()
    {
        if (s_Held == 0) return;
        _ = XCloseDisplay(s_Held);
        s_Held = 0;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    internal static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    internal static partial int XDefaultScreen(nint display);

    [LibraryImport(X11)]
    internal static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(X11)]
    internal static partial int XDisplayHeight(nint display, int screen);
}
