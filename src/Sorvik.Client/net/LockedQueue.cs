// A first-in first-out queue guarded by one re-entrant lock (a monitor on the queue), shared by two threads.
namespace Tessaril;

/// <summary>
/// Every member takes the lock for the one item it adds or takes, for a batch it adds or takes in one go, or for
/// emptying the queue. A caller that needs several steps under one hold (the network thread merging packets) locks
/// <see cref="SyncRoot"/> itself.
/// </summary>
public sealed class LockedQueue<T>
{
    private readonly Queue<T> m_Items = new();

    public object SyncRoot => m_Items;

    public int Count
    {
        get { lock (m_Items) return m_Items.Count; }
    }

    /// <summary>The length without taking the lock: exact on the thread that alone changes the queue, otherwise a
    /// recent value.</summary>
    public int CountHint => m_Items.Count;

    /// <summary>Appends one item and returns the queue's length after it.</summary>
    public int Enqueue(T item)
    {
        lock (m_Items)
        {
            m_Items.Enqueue(item);
            return m_Items.Count;
        }
    }

    /// <summary>Appends the items in order under one hold and returns the queue's length after them.</summary>
    public int EnqueueRange(List<T> items)
    {
        lock (m_Items)
        {
            foreach (var item in items)
                m_Items.Enqueue(item);
            return m_Items.Count;
        }
    }

    public bool TryPeek(out T item)
    {
        lock (m_Items)
            return m_Items.TryPeek(out item!);
    }

    public bool TryDequeue(out T item)
    {
        lock (m_Items)
            return m_Items.TryDequeue(out item!);
    }

    /// <summary>
    /// Moves every queued item, oldest first, to the end of <paramref name="into"/> under one hold. The emptiness check
    /// before it is a lock-free hint: an item being added by another thread at that moment is taken by the next call.
    /// </summary>
    public void DrainTo(List<T> into)
    {
        if (m_Items.Count == 0)
            return;
        lock (m_Items)
        {
            while (m_Items.TryDequeue(out var item))
                into.Add(item);
        }
    }

    public void Clear()
    {
        lock (m_Items)
            m_Items.Clear();
    }

    // The unlocked queue, for a caller that holds SyncRoot.
    internal Queue<T> Items => m_Items;
}
