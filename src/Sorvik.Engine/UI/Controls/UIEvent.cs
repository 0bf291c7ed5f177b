// An event of a UI control without a value (a button's click): stored listeners first, then those added at run time.
namespace Sorvik.Engine;

/// <summary>
/// Stored (persistent) listeners come with the object and are copied with it; run-time listeners are added by code with
/// <see cref="AddListener"/> and removed with <see cref="RemoveListener"/> or <see cref="RemoveAllListeners"/> (which leaves
/// the stored ones). <see cref="Invoke"/> calls a snapshot, so listeners may change the list while it runs; an exception
/// stops the call and reaches the caller (the event system logs it). Main thread only.
/// </summary>
public class UIEvent
{
    private List<PersistentCall> m_Persistent = new();
    private List<Action> m_Runtime = new();

    public int PersistentListenerCount => m_Persistent.Count;
    public int RuntimeListenerCount => m_Runtime.Count;

    public void AddListener(Action call) => m_Runtime.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action call) => m_Runtime.Remove(call);

    /// <summary>Removes the listeners code added; stored listeners stay.</summary>
    public void RemoveAllListeners() => m_Runtime.Clear();

    public void AddPersistentListener(PersistentCall call) => m_Persistent.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public PersistentCall GetPersistentCall(int index) => m_Persistent[index];
    public string GetPersistentMethodName(int index) => m_Persistent[index].MethodName;
    public object GetPersistentTarget(int index) => m_Persistent[index].Target;

    public void Invoke()
    {
        foreach (var p in m_Persistent.ToArray()) p.Invoke(null, false);
        foreach (var a in m_Runtime.ToArray()) a();
    }

    /// <summary>A copy for a copied object: stored listeners pointed at the copies, no run-time listeners.</summary>
    internal UIEvent CloneForCopy(IReadOnlyDictionary<object, object> map)
    {
        var copy = (UIEvent)MemberwiseClone();
        copy.m_Persistent = m_Persistent.Select(p => p.Remapped(map)).ToList();
        copy.m_Runtime = new List<Action>();
        return copy;
    }
}
