// Base of the gesture recognizers and finger detectors: raises each event as a C# event and as a message to the
// components of its own object (a method of the message's name taking the event).
using System.Numerics;
using System.Reflection;

namespace Sorvik.Engine;

public abstract class GestureRecognizer : Component
{
    private static readonly Dictionary<(Type, string, Type), MethodInfo?> s_Methods = new();

    /// <summary>Name of the method called on the object's components ("OnDrag", "OnPinch", ...).</summary>
    public string EventMessageName { get; set; } = string.Empty;

    /// <summary>Whether messages are sent to the object's components.</summary>
    public bool UseSendMessage { get; set; } = true;

    /// <summary>Pixels a finger must move before a drag or pinch counts.</summary>
    public float MoveTolerance { get; set; } = 5f;

    public event Action<object>? OnGesture;

    protected void Raise(object e)
    {
        try { OnGesture?.Invoke(e); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        if (!UseSendMessage || EventMessageName.Length == 0) return;
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c == this || !c.IsActiveAndEnabled) continue;
            var m = Find(c.GetType(), EventMessageName, e.GetType());
            if (m is null) continue;
            try { m.Invoke(c, [e]); }
            catch (TargetInvocationException ex) { EngineLog.Exception(ex.InnerException ?? ex); }
        }
    }

    /// <summary>The UI object under a screen point (topmost ray-cast hit of the event system), and the hit.</summary>
    protected static (SceneObject? Selection, RaycastResult Hit) Pick(Vector2 position)
    {
        if (EventSystem.Current is not { } es) return (null, default);
        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = position }, hits);
        return hits.Count > 0 ? (hits[0].SceneObject, hits[0]) : (null, default);
    }

    private static MethodInfo? Find(Type type, string name, Type arg)
    {
        lock (s_Methods)
        {
            if (s_Methods.TryGetValue((type, name, arg), out var m)) return m;
            m = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(x => x.Name == name && x.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(arg));
            s_Methods[(type, name, arg)] = m;
            return m;
        }
    }
}
