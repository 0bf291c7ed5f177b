// A scene behaviour that slides a UI element in a straight line by an offset over a time, then calls a script function.
using System.Numerics;
using Sorvik.Engine;
using Sorvik.Lua;

/// <summary>
/// <see cref="MoveBy"/> starts a linear slide of the element's local position; at the first frame at or after the end
/// the element is exactly at the target and the function is called once. The slide is timed by the real time since
/// start-up, which never steps, so a change of the device clock neither moves the element off its path nor ends the
/// slide early or late (<see cref="_timeBegin"/> still records the wall-clock start). While the slide runs, the inertia
/// of a scroll view on the parent (or else the grandparent) is off, and it gets back the setting it had before the
/// slide began. A new <see cref="MoveBy"/> during a slide starts from the current position and keeps the setting saved
/// by the first slide. Main thread.
/// </summary>
public class TransMove : Component
{
    public bool _isRunning;
    public bool _inertia;
    public ScrollRect? _parentSR;
    public Vector3 _posBegin;
    public Vector3 _posDelta;
    public DateTime _timeBegin;
    /// <summary>Duration of the slide in milliseconds.</summary>
    public double _timeAll;
    public LuaFunction? _func;

    // Real time since start-up at the start of the move, seconds.
    private float m_RealBegin;

    /// <summary>Slides by <paramref name="vec"/> (local units) over <paramref name="time"/> seconds, then calls <paramref name="func"/> (may be none).</summary>
    public void MoveBy(Vector3 vec, float time, LuaFunction? func)
    {
        _posBegin = Transform.LocalPosition;
        _posDelta = vec;
        _timeBegin = Time.Now;
        m_RealBegin = Time.realtimeSinceStartup;
        _func = func;
        _timeAll = time * 1000f;
        ScrollRect? found = null;
        SceneObject? parent = SceneObject.Parent;
        if (parent is not null)
        {
            found = parent.GetComponent<ScrollRect>();
            if (found is null && parent.Parent is not null)
                found = parent.Parent.GetComponent<ScrollRect>();
        }
        // A move under way has switched its scroll view's inertia off: that view keeps the setting saved then, and a
        // view left behind (the element moved elsewhere) gets it back now.
        bool saved = _isRunning && SceneObject.IsAlive(_parentSR);
        if (saved && !ReferenceEquals(found, _parentSR))
        {
            _parentSR!.Inertia = _inertia;
            saved = false;
        }
        _parentSR = found;
        if (_parentSR is not null)
        {
            if (!saved) _inertia = _parentSR.Inertia;
            _parentSR.Inertia = false;
        }
        _isRunning = true;
    }

    /// <summary>Clears the state fields.</summary>
    internal void InitData()
    {
        _isRunning = false;
        _inertia = false;
        _parentSR = null;
        _posBegin = Vector3.Zero;
        _posDelta = Vector3.Zero;
        _timeBegin = default;
        m_RealBegin = 0;
        _timeAll = 0;
        _func = null;
    }

    protected override void Update()
    {
        if (!_isRunning) return;
        double elapsed = Math.Max(0.0, ((double)Time.realtimeSinceStartup - m_RealBegin) * 1000.0);
        if (elapsed >= _timeAll)
        {
            Transform.LocalPosition = _posBegin + _posDelta;
            if (SceneObject.IsAlive(_parentSR)) _parentSR!.Inertia = _inertia;
            _isRunning = false;
            _func?.Call();
            return;
        }
        Transform.LocalPosition = _posBegin + _posDelta * (float)Math.Clamp(elapsed / _timeAll, 0.0, 1.0);
    }
}
