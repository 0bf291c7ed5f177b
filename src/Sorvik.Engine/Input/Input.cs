// Input of the current frame: keys (down and up on the frame they change), mouse, wheel, and touches emulated
// from the left mouse button. Positions are in layout space (pixels, origin bottom left, y up). Main thread only.
using System.Numerics;

namespace Sorvik.Engine;

public static class Input
{
    internal static readonly InputState State = new();
    private static int s_TapCount;
    private static double s_LastTapTime = double.NegativeInfinity;
    private static long s_TapFrame = -1;

    public static bool GetKey(Key key) => InRange(key) && State.Held[(int)key];
    public static bool GetKeyDown(Key key) => InRange(key) && State.Down[(int)key];
    public static bool GetKeyUp(Key key) => InRange(key) && State.Up[(int)key];
    public static bool AnyKey => State.Held.Any(static h => h) || State.ButtonHeld.Any(static h => h);
    public static bool AnyKeyDown => State.Down.Any(static h => h) || State.ButtonDown.Any(static h => h);

    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseScrollDelta => State.Scroll;
    public static bool MousePresent => State.MousePresent;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => State.Typed;

    public static bool GetMouseButton(int button) => button is >= 0 and < InputState.ButtonCount && State.ButtonHeld[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < InputState.ButtonCount && State.ButtonDown[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < InputState.ButtonCount && State.ButtonUp[button];

    /// <summary>1 while the left button is held and on the frame it is released, else 0.</summary>
    public static int TouchCount => State.Touches?.Length ?? (State.ButtonHeld[0] || State.ButtonUp[0] ? 1 : 0);

    public static bool TouchSupported => true;
    public static bool MultiTouchEnabled { get; set; }

    public static Touch GetTouch(int index)
    {
        if (State.Touches is { } scripted)
            return index >= 0 && index < scripted.Length ? scripted[index] : throw new ArgumentOutOfRangeException(nameof(index), "no touch at that index");
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no touch at that index");
        TouchPhase phase = State.ButtonDown[0] ? TouchPhase.Began
            : State.ButtonUp[0] ? TouchPhase.Ended
            : State.MousePosition != State.PreviousMousePosition ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch
        {
            FingerId = 0,
            Position = State.MousePosition,
            DeltaPosition = State.MousePosition - State.PreviousMousePosition,
            Phase = phase,
            TapCount = s_TapCount,
        };
    }

    /// <summary>Called by the host after the frame's state is polled: counts taps for touches.</summary>
    internal static void AfterPoll(double time, long frame)
    {
        if (!State.ButtonDown[0] || s_TapFrame == frame) return;
        s_TapFrame = frame;
        s_TapCount = time - s_LastTapTime <= 0.3 ? s_TapCount + 1 : 1;
        s_LastTapTime = time;
    }

    private static bool InRange(Key key) => (int)key > 0 && (int)key < InputState.KeyCount;

    internal static void Reset()
    {
        State.Reset();
        s_TapCount = 0;
        s_LastTapTime = double.NegativeInfinity;
        s_TapFrame = -1;
        MultiTouchEnabled = false;
    }
}
