// Mouse-button presses and releases as the X server saw them, counted on a connection of our own. Raylib keeps only
// the button state at the end of its event poll, so a press and a release that arrive in one poll (a quick tap, or
// what input tools send) leave no trace there; the X input extension's raw button events still report both edges.
using System.Runtime.InteropServices;

namespace Sorvik.Engine;

internal sealed unsafe partial class X11ButtonEdges : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    private readonly int[] m_Presses = new int[InputState.ButtonCount];
    private readonly int[] m_Releases = new int[InputState.ButtonCount];
    private nint m_Display;
    private readonly int m_Opcode;

    private X11ButtonEdges(nint display, int opcode)
    {
        m_Display = display;
        m_Opcode = opcode;
    }

    /// <summary>Starts listening on the display named by DISPLAY; none when the server or its input extension (2.1 or
    /// later) is not there, or the libraries are missing.</summary>
    public static X11ButtonEdges? Open()
    {
        nint display = 0;
        try
        {
            display = X11Display.XOpenDisplay(null);
            if (display == 0) return null;
            if (X11Display.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) return Fail(display);
            // From 2.1 on raw events reach every client that asks, also while the press grabs the pointer for the window.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return Fail(display);
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0) return Fail(display);
            _ = XFlush(display);
            return new X11ButtonEdges(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) _ = X11Display.XCloseDisplay(display);
            return null;
        }
    }

    private static X11ButtonEdges? Fail(nint display)
    {
        _ = X11Display.XCloseDisplay(display);
        return null;
    }

    /// <summary>Reads the events that arrived since the last call and adds their presses and releases to the counts
    /// (index 0 left, 1 right, 2 middle).</summary>
    public void Read(Span<int> presses, Span<int> releases)
    {
        if (m_Display == 0) return;
        Array.Clear(m_Presses);
        Array.Clear(m_Releases);
        byte* ev = stackalloc byte[192];   // an XEvent
        while (XPending(m_Display) > 0)
        {
            _ = XNextEvent(m_Display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != m_Opcode) continue;
            if (XGetEventData(m_Display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType is not (XIRawButtonPress or XIRawButtonRelease) || cookie->Data == null) continue;
                int index = ((XIRawEvent*)cookie->Data)->Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (index < 0) continue;
                if (cookie->EvType == XIRawButtonPress) m_Presses[index]++;
                else m_Releases[index]++;
            }
            finally { XFreeEventData(m_Display, cookie); }
        }
        for (int i = 0; i < InputState.ButtonCount; i++)
        {
            presses[i] += m_Presses[i];
            releases[i] += m_Releases[i];
        }
    }

    public void Dispose()
    {
        if (m_Display == 0) return;
        _ = X11Display.XCloseDisplay(m_Display);
        m_Display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
