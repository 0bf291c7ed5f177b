// Reads keyboard, mouse and typed characters from Raylib once a frame into the engine's input state. A button pressed
// and released between two frames (raylib sees no change of state) is one click: a down and an up in the same frame,
// known from the X server's own count of button edges.
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sorvik.Engine;

internal sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_Map = BuildMap();
    private static readonly MouseButton[] s_Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly X11ButtonEdges? m_Edges = X11ButtonEdges.Open();
    // Edges the X server reported that raylib's state changes have not accounted for (negative: raylib saw the edge
    // first, the server's report is still on its way).
    private readonly int[] m_PendingPresses = new int[InputState.ButtonCount];
    private readonly int[] m_PendingReleases = new int[InputState.ButtonCount];
    private readonly int[] m_ServerPresses = new int[InputState.ButtonCount];
    private readonly int[] m_ServerReleases = new int[InputState.ButtonCount];

    /// <summary>Takes the X server's button edges that arrived by now. The host calls it right after raylib's own event
    /// poll (at the end of drawing), so both saw the same events and the pointer position belongs to them.</summary>
    public void AfterEventPoll() => m_Edges?.Read(m_ServerPresses, m_ServerReleases);

    public void Poll(InputState state)
    {
        state.BeginFrame();
        foreach (var (key, rk) in s_Map) state.SetKey(key, RL.IsKeyDown(rk));
        Vector2 m = RL.GetMousePosition();
        state.MousePosition = new Vector2(m.X, RL.GetScreenHeight() - m.Y);
        state.Scroll = new Vector2(0, RL.GetMouseWheelMove());
        PollButtons(state);
        var typed = new System.Text.StringBuilder();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF) typed.Append(char.ConvertFromUtf32(c));
        state.Typed = typed.ToString();
    }

    private void PollButtons(InputState state)
    {
        bool over = RL.IsCursorOnScreen();
        for (int b = 0; b < InputState.ButtonCount; b++)
        {
            bool was = state.ButtonHeld[b], now = RL.IsMouseButtonDown(s_Buttons[b]);
            state.SetButton(b, now);
            if (m_Edges is null) continue;
            m_PendingPresses[b] += m_ServerPresses[b] - (now && !was ? 1 : 0);
            m_PendingReleases[b] += m_ServerReleases[b] - (!now && was ? 1 : 0);
            m_ServerPresses[b] = m_ServerReleases[b] = 0;
            if (!over)
            {
                // edges of clicks elsewhere on the screen
                m_PendingPresses[b] = m_PendingReleases[b] = 0;
                continue;
            }
            if (!now && !was && m_PendingPresses[b] > 0 && m_PendingReleases[b] > 0)
            {
                state.Tap(b);
                m_PendingPresses[b]--;
                m_PendingReleases[b]--;
            }
            m_PendingPresses[b] = Math.Clamp(m_PendingPresses[b], -2, 2);
            m_PendingReleases[b] = Math.Clamp(m_PendingReleases[b], -2, 2);
        }
    }

    public void Dispose() => m_Edges?.Dispose();

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Return, KeyboardKey.Enter),
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left),
            (Key.RightArrow, KeyboardKey.Right), (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.Menu, KeyboardKey.KeyboardMenu),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.BackQuote, KeyboardKey.Grave),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
