// A pool of plain records handed out and taken back instead of being allocated at a high rate.
using Sorvik.Engine;

/// <summary>
/// Last-in-first-out pool. An element is held either by the pool or by one caller, never by both: releasing an
/// element the pool already holds is refused with an error line and changes nothing. Main thread only.
/// </summary>
public class ObjectPool<T> where T : class, new()
{
    public const string DoubleReleaseError = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;
    private readonly bool isCreate;
    private readonly HashSet<T> m_Pooled = new(ReferenceEqualityComparer.Instance);

    /// <param name="actionOnGet">Called with a pooled element when it is handed out (not for a new one).</param>
    /// <param name="actionOnRelease">Called with an element when it is taken back.</param>
    /// <param name="isCreate">Whether an empty pool may make a new element.</param>
    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease, bool isCreate = false)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        this.isCreate = isCreate;
    }

    /// <summary>Number of elements waiting for reuse.</summary>
    public int CountInactive => m_Stack.Count;

    /// <summary>
    /// A new element when the pool is empty and may create; otherwise the element released last, passed to the get
    /// callback first. An empty pool that may not create raises <see cref="InvalidOperationException"/>.
    /// </summary>
    public T Get()
    {
        if (m_Stack.Count == 0 && isCreate) return new T();
        var element = m_Stack.Pop();
        m_Pooled.Remove(element);
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Takes the element back (release callback, then pooled); an element already in the pool is refused.</summary>
    public void Release(T element)
    {
        if (element == null) return;
        if (m_Pooled.Contains(element))
        {
            EngineLog.Error(DoubleReleaseError);
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        m_Pooled.Add(element);
    }
}
