// A scene behaviour that slides a UI element in a straight line by an offset over a time, then calls a script function.
using System.Numerics;
using Sorvik.Engine;
using Sorvik.Lua;

namespace Tessaril;

/// <summary>
/// <see cref="MoveBy"/> starts a linear slide of the element's local position, measured by the wall clock; at the first
/// frame at or after the end the element is exactly at the target and the function is called once. While the slide
/// runs, the inertia of a scroll view on the parent (or else the grandparent) is off, and it gets back the setting it
/// had when the slide began. A new <see cref="MoveBy"/> during a slide starts from the current position. Main thread.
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

    /// <summary>Slides by <paramref name="vec"/> (local units) over <paramref name="time"/> seconds, then calls <paramref name="func"/> (may be none).</summary>
    public void MoveBy(Vector3 vec, float time, LuaFunction? func)
    {
        _posBegin = Transform.LocalPosition;
        _posDelta = vec;
        _timeBegin = Time.Now;
        _func = func;
        _timeAll = time * 1000f;
        _parentSR = null;
        SceneObject? parent = SceneObject.Parent;
        if (parent is not null)
        {
            _parentSR = parent.GetComponent<ScrollRect>();
            if (_parentSR is null && parent.Parent is not null)
                _parentSR = parent.Parent.GetComponent<ScrollRect>();
        }
        if (_parentSR is not null)
        {
            _inertia = _parentSR.Inertia;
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
        _timeAll = 0;
        _func = null;
    }

    protected override void Update()
    {
        if (!_isRunning) return;
        double elapsed = (Time.Now - _timeBegin).TotalMilliseconds;
        if (elapsed >= _timeAll)
        {
            Transform.LocalPosition = _posBegin + _posDelta;
            if (SceneObject.IsAlive(_parentSR)) _parentSR!.Inertia = _inertia;
            _isRunning = false;
            _func?.Call();
            return;
        }
        Transform.LocalPosition = _posBegin + _posDelta * (float)(elapsed / _timeAll);
    }
}
