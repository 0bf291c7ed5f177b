// Drives the X server's pointer as a person (or an input tool) would: moves it to a screen point and clicks there, the
// press and the release sent together, so both arrive between two frames of the window.
using System.Runtime.InteropServices;

namespace Sorvik.Engine.Tests;

internal sealed class XTestPointer : IDisposable
{
    private nint m_Display;

    /// <summary>Connects to the display named by DISPLAY (or <paramref name="display"/>).</summary>
    public XTestPointer(string? display = null)
    {
        m_Display = XOpenDisplay(display);
        if (m_Display == 0) throw new InvalidOperationException($"cannot open the X display {display ?? Environment.GetEnvironmentVariable("DISPLAY")}");
    }

    /// <summary>Moves the pointer to (x, y) in screen pixels (origin top left) and clicks the left button at once.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        XTestFakeButtonEvent(m_Display, 1, 1, 0);
        XTestFakeButtonEvent(m_Display, 1, 0, 0);
        XSync(m_Display, 0);
    }

    /// <summary>Presses (true) or releases the left button where the pointer is.</summary>
    public void Button(bool press)
    {
        XTestFakeButtonEvent(m_Display, 1, press ? 1 : 0, 0);
        XSync(m_Display, 0);
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(m_Display, -1, x, y, 0);
        XSync(m_Display, 0);
    }

    public void Dispose()
    {
        if (m_Display == 0) return;
        XCloseDisplay(m_Display);
        m_Display = 0;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
