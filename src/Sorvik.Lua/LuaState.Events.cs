// Handlers that scripts added to C# events: kept per (object, event) so that removing a Lua function finds the delegate
// that was made for it.
namespace Sorvik.Lua;

public sealed partial class LuaState
{
    private readonly Dictionary<(object Target, string Event), List<Delegate>> m_EventHandlers = new();
    private static readonly object s_StaticTarget = new();

    /// <summary>Notes a delegate added to an event of <paramref name="target"/> (null for static events).</summary>
    public void TrackEventHandler(object? target, string eventName, Delegate handler)
    {
        var key = (target ?? s_StaticTarget, eventName);
        if (!m_EventHandlers.TryGetValue(key, out var list)) m_EventHandlers[key] = list = new List<Delegate>();
        list.Add(handler);
    }

    /// <summary>
    /// Takes back the last delegate added to the event for the Lua function (or delegate) at idx; null when none.
    /// </summary>
    public Delegate? TakeEventHandler(nint L, int idx, object? target, string eventName)
    {
        var key = (target ?? s_StaticTarget, eventName);
        if (!m_EventHandlers.TryGetValue(key, out var list)) return null;
        object? asObject = ToObject(L, idx);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            Delegate d = list[i];
            if (ReferenceEquals(d, asObject) || LuaDelegateBinding.IsBindingOf(d, L, idx))
            {
                list.RemoveAt(i);
                if (list.Count == 0) m_EventHandlers.Remove(key);
                return d;
            }
        }
        return null;
    }
}
