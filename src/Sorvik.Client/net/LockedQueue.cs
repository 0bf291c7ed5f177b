// A first-in first-out queue guarded by one re-entrant lock (a monitor on the queue), shared by two threads.
namespace Tessaril;

/// <summary>
/// Every member takes the lock for the one item it adds or takes (or for emptying the queue). A caller that needs
/// several steps under one hold (the network thread merging packets) locks <see cref="SyncRoot"/> itself.
/// </summary>
public sealed class LockedQueue<T>
{
    private readonly Queue<T> m_Items = new();

    public object SyncRoot => m_Items;

    public int Count
    {
        get { lock (m_Items) return m_Items.Count; }
    }

    /// <summary>Appends one item and returns the queue's length after it.</summary>
    public int Enqueue(T item)
    {
        lock (m_Items)
        {
            m_Items.Enqueue(item);
            return m_Items.Count;
        }
    }

    public bool TryDequeue(out T item)
    {
        lock (m_Items)
            return m_Items.TryDequeue(out item!);
    }

    public void Clear()
    {
        lock (m_Items)
            m_Items.Clear();
    }

    // The unlocked queue, for a caller that holds SyncRoot.
    internal Queue<T> Items => m_Items;
}
