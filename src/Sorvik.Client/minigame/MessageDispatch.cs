// Event hub of the mini game: observers by event type and argument count, called in subscription order.
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>
/// Three independent maps (no, one, two arguments) from event type to an ordered list of observers. A dispatch calls the
/// observers registered when it begins; changes made during it count from the next dispatch. An observer's exception
/// ends the dispatch and reaches the caller. Main thread only.
/// </summary>
public sealed class MessageDispatch : Component
{
    private static MessageDispatch? _ins;

    public Dictionary<EventType, List<Action>> _eventObserver = new();
    public Dictionary<EventType, List<Action<object?>>> _eventObserver1 = new();
    public Dictionary<EventType, List<Action<object?, object?>>> _eventObserver2 = new();

    /// <summary>The hub, created on "[ MessageDispatch ]" on first use and again after a scene change destroyed it.</summary>
    public static MessageDispatch Ins
    {
        get
        {
            if (_ins == null || _ins.IsDestroyed || _ins.SceneObject.IsDestroyed)
                _ins = new SceneObject("[ MessageDispatch ]").AddComponent<MessageDispatch>();
            return _ins;
        }
    }

    internal static void ForgetInstance() => _ins = null;

    public void AddObserver(EventType eventType, Action action) => Add(_eventObserver, eventType, action);

    public void AddObserver(EventType eventType, Action<object?> action) => Add(_eventObserver1, eventType, action);

    public void AddObserver(EventType eventType, Action<object?, object?> action) => Add(_eventObserver2, eventType, action);

    /// <summary>Removes a no-argument observer and logs how many are left; nothing when the event has no entry.</summary>
    public void RemoveObserver(EventType eventType, Action action)
    {
        if (!_eventObserver.TryGetValue(eventType, out var list)) return;
        list.Remove(action);
        Logger.Log("剩余 ：" + list.Count);
    }

    public void Dispatch(EventType eventType)
    {
        if (!_eventObserver.TryGetValue(eventType, out var list)) return;
        foreach (var observer in list.ToArray()) observer();
    }

    public void Dispatch(EventType eventType, object? obj)
    {
        if (!_eventObserver1.TryGetValue(eventType, out var list)) return;
        foreach (var observer in list.ToArray()) observer(obj);
    }

    public void Dispatch(EventType eventType, object? obj1, object? obj2)
    {
        if (!_eventObserver2.TryGetValue(eventType, out var list)) return;
        foreach (var observer in list.ToArray()) observer(obj1, obj2);
    }

    public void ClearAll()
    {
        _eventObserver.Clear();
        _eventObserver1.Clear();
        _eventObserver2.Clear();
    }

    private static void Add<TAction>(Dictionary<EventType, List<TAction>> map, EventType eventType, TAction action) where TAction : Delegate
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!map.TryGetValue(eventType, out var list))
        {
            map[eventType] = new List<TAction> { action };
            return;
        }
        // Delegates are equal when they call the same method on the same receiver.
        if (list.Contains(action))
        {
            Logger.Log("重复添加事件 ：" + eventType);
            return;
        }
        list.Add(action);
    }
}
