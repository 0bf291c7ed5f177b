// The input of one frame, filled by the host's input source at the start of the frame.
using System.Numerics;

namespace Sorvik.Engine;

internal sealed class InputState
{
    public const int KeyCount = (int)Key.BackQuote + 1;
    public const int ButtonCount = 3;

    public readonly bool[] Held = new bool[KeyCount];
    public readonly bool[] Down = new bool[KeyCount];
    public readonly bool[] Up = new bool[KeyCount];
    public readonly bool[] ButtonHeld = new bool[ButtonCount];
    public readonly bool[] ButtonDown = new bool[ButtonCount];
    public readonly bool[] ButtonUp = new bool[ButtonCount];
    public Vector2 MousePosition;
    public Vector2 PreviousMousePosition;
    public Vector2 Scroll;
    public string Typed = string.Empty;
    public bool MousePresent = true;

    /// <summary>Touches scripted by the headless input (several fingers); none: the touch is emulated from the mouse.</summary>
    public Touch[]? Touches;

    /// <summary>Clears the per-frame edges; held state carries over.</summary>
    public void BeginFrame()
    {
        Array.Clear(Down);
        Array.Clear(Up);
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        PreviousMousePosition = MousePosition;
        Scroll = Vector2.Zero;
        Typed = string.Empty;
    }

    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if (i <= 0 || i >= KeyCount || Held[i] == held) return;
        Held[i] = held;
        if (held) Down[i] = true; else Up[i] = true;
    }

    public void SetButton(int button, bool held)
    {
        if (button < 0 || button >= ButtonCount || ButtonHeld[button] == held) return;
        ButtonHeld[button] = held;
        if (held) ButtonDown[button] = true; else ButtonUp[button] = true;
    }

    /// <summary>A press and a release of a button that is not held, inside one frame: both edges, the button stays up.</summary>
    public void Tap(int button)
    {
        if (button < 0 || button >= ButtonCount || ButtonHeld[button]) return;
        ButtonDown[button] = true;
        ButtonUp[button] = true;
    }

    public void Reset()
    {
        BeginFrame();
        Array.Clear(Held);
        Array.Clear(ButtonHeld);
        MousePosition = PreviousMousePosition = Vector2.Zero;
        Touches = null;
    }
}
