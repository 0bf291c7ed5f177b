// Screen information of the current host. Layout space (scene, input): pixels, origin bottom left, y up.
// Drawing space (renderer): pixels, origin top left, y down. Full-screen and resolution requests are ignored on
// the desktop window, logged once.
using System.Numerics;

namespace Sorvik.Engine;

public static class Screen
{
    private static bool s_FullScreenLogged;
    private static bool s_ResolutionLogged;

    public static int Width => EngineHost.Current?.ScreenWidth ?? 1600;
    public static int Height => EngineHost.Current?.ScreenHeight ?? 900;
    public static float Dpi => EngineHost.Current?.Options.Dpi ?? 96f;

    /// <summary>-1 never sleeps, -2 follows the system setting, else seconds.</summary>
    public static int SleepTimeout { get; set; } = -2;

    public static Rect SafeArea => new(0, 0, Width, Height);
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool FullScreen
    {
        get => false;
        set
        {
            if (!value || s_FullScreenLogged) return;
            s_FullScreenLogged = true;
            EngineLog.Log("Full screen is not used on the desktop: the window keeps its size");
        }
    }

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (fullScreen) FullScreen = true;
        if (s_ResolutionLogged || (width == Width && height == Height)) return;
        s_ResolutionLogged = true;
        EngineLog.Log($"Resolution {width}x{height} requested: the desktop window keeps {Width}x{Height}");
    }

    /// <summary>Converts a rectangle from layout space to drawing space.</summary>
    public static Rect ToDrawRect(Rect layout) => new(layout.X, Height - layout.YMax, layout.Width, layout.Height);

    /// <summary>Converts a point from layout space to drawing space (and back: the flip is its own inverse).</summary>
    public static Vector2 ToDrawPoint(Vector2 layout) => new(layout.X, Height - layout.Y);

    internal static void Reset()
    {
        s_FullScreenLogged = false;
        s_ResolutionLogged = false;
        SleepTimeout = -2;
        Orientation = ScreenOrientation.LandscapeLeft;
    }
}
