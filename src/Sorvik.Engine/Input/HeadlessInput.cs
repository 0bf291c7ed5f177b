// Scripted input for the headless host. Calls are gathered into steps; each frame applies one step. A change to
// a key or button that already changed in the pending step starts a new step, so PressKey then ReleaseKey gives
// a down frame and then an up frame. Positions are in layout space.
using System.Numerics;

namespace Sorvik.Engine;

public sealed class HeadlessInput : IInputSource
{
    private sealed class Step
    {
        public readonly List<Action<InputState>> Actions = new();
        public readonly HashSet<int> Keys = new();
        public readonly HashSet<int> Buttons = new();
    }

    private readonly Queue<Step> m_Steps = new();
    private Step? m_Open;

    public void PressKey(Key key) => Change(key, true);
    public void ReleaseKey(Key key) => Change(key, false);

    /// <summary>Presses and, a frame later, releases a key.</summary>
    public void TapKey(Key key) { PressKey(key); ReleaseKey(key); }

    public void SetMouse(Vector2 position) => Open().Actions.Add(s => s.MousePosition = position);
    public void MouseDown(int button = 0) => ChangeButton(button, true);
    public void MouseUp(int button = 0) => ChangeButton(button, false);

    /// <summary>Moves the mouse there, presses the left button on the next frame and releases it on the one after.</summary>
    public void Click(Vector2 position)
    {
        SetMouse(position);
        MouseDown(0);
        MouseUp(0);
    }

    public void Scroll(float delta) => Open().Actions.Add(s => s.Scroll += new Vector2(0, delta));

    public void TypeText(string text) => Open().Actions.Add(s => s.Typed += text);

    /// <summary>From the next step on, these touches (several fingers, with their phases) stand in for the mouse's touch;
    /// each call is a step of its own.</summary>
    public void SetTouches(params Touch[] touches)
    {
        var copy = (Touch[])touches.Clone();
        NewStep().Actions.Add(s => s.Touches = copy);
    }

    /// <summary>Back to the touch emulated from the mouse.</summary>
    public void ClearTouches() => NewStep().Actions.Add(s => s.Touches = null);

    /// <summary>Steps not yet applied (0 when all scripted input has been seen by a frame).</summary>
    public int PendingSteps => m_Steps.Count + (m_Open is { Actions.Count: > 0 } ? 1 : 0);

    void IInputSource.Poll(InputState state)
    {
        state.BeginFrame();
        if (m_Steps.Count == 0 && m_Open is not null) { m_Steps.Enqueue(m_Open); m_Open = null; }
        if (m_Steps.Count == 0) return;
        foreach (var a in m_Steps.Dequeue().Actions) a(state);
    }

    private void Change(Key key, bool held)
    {
        var step = Open();
        if (!step.Keys.Add((int)key)) { step = NewStep(); step.Keys.Add((int)key); }
        step.Actions.Add(s => s.SetKey(key, held));
    }

    private void ChangeButton(int button, bool held)
    {
        var step = Open();
        if (!step.Buttons.Add(button)) { step = NewStep(); step.Buttons.Add(button); }
        step.Actions.Add(s => s.SetButton(button, held));
    }

    private Step Open() => m_Open ??= new Step();

    private Step NewStep()
    {
        if (m_Open is not null) m_Steps.Enqueue(m_Open);
        m_Open = new Step();
        return m_Open;
    }
}
