// An event of a UI control that carries a value (a toggle's state, a slider's value, an input field's text).
namespace Sorvik.Engine;

/// <summary>As <see cref="UIEvent"/>, with the value passed to run-time listeners and to stored listeners marked dynamic.</summary>
public class UIEvent<T>
{
    private List<PersistentCall> m_Persistent = new();
    private List<Action<T>> m_Runtime = new();

    public int PersistentListenerCount => m_Persistent.Count;
    public int RuntimeListenerCount => m_Runtime.Count;

    public void AddListener(Action<T> call) => m_Runtime.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action<T> call) => m_Runtime.Remove(call);

    /// <summary>Removes the listeners code added; stored listeners stay.</summary>
    public void RemoveAllListeners() => m_Runtime.Clear();

    public void AddPersistentListener(PersistentCall call) => m_Persistent.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public PersistentCall GetPersistentCall(int index) => m_Persistent[index];
    public string GetPersistentMethodName(int index) => m_Persistent[index].MethodName;

    public void Invoke(T value)
    {
        foreach (var p in m_Persistent.ToArray()) p.Invoke(value, true);
        foreach (var a in m_Runtime.ToArray()) a(value);
    }

    internal UIEvent<T> CloneForCopy(IReadOnlyDictionary<object, object> map)
    {
        var copy = (UIEvent<T>)MemberwiseClone();
        copy.m_Persistent = m_Persistent.Select(p => p.Remapped(map)).ToList();
        copy.m_Runtime = new List<Action<T>>();
        return copy;
    }
}
