// Stand-in of the Android status-bar helper: its height, the dimmed flag and its display state.
namespace Sorvik.Native;

/// <summary>Main thread. The simulated bar reports the height set here (0: no bar, as on the desktop).</summary>
public static class StatusBar
{
    public enum BarState
    {
        Visible = 0,
        TranslucentOverContent = 1,
        Hidden = 2,
    }

    public static int Height { get; set; }
    public static bool Dimmed { get; set; }
    public static BarState State { get; set; } = BarState.Visible;

    public static void Reset()
    {
        Height = 0;
        Dimmed = false;
        State = BarState.Visible;
    }
}
