// The cache of loaded objects that bundles and the packaged resources share: same object per load until unloaded or unused.
namespace Sorvik.Engine;

/// <summary>
/// Loaded objects by key. Each entry holds its object strongly until <see cref="Weaken"/> (unload of unused assets) and
/// weakly always, so an object something still holds is handed out again after that, and one nothing holds is collected.
/// An unloaded asset is never handed out. Thread-safe.
/// </summary>
internal sealed class AssetCache<TKey> where TKey : notnull
{
    private sealed class Entry
    {
        public object? Strong;
        public required WeakReference Weak;
    }

    private readonly object m_Gate = new();
    private readonly Dictionary<TKey, Entry> m_Entries = new();

    /// <summary>The live object under the key (held strongly again), or none.</summary>
    public bool TryGet(TKey key, out object? value)
    {
        lock (m_Gate)
        {
            if (m_Entries.TryGetValue(key, out Entry? e) && e.Weak.Target is { } alive && !IsDead(alive))
            {
                e.Strong = alive;
                value = alive;
                return true;
            }
        }
        value = null;
        return false;
    }

    /// <summary>Stores a new object, unless another thread stored a live one first: then that one is returned.</summary>
    public object AddOrGet(TKey key, object made, bool store = true)
    {
        lock (m_Gate)
        {
            if (m_Entries.TryGetValue(key, out Entry? e) && e.Weak.Target is { } raced && !IsDead(raced))
                return raced;
            if (store)
                m_Entries[key] = new Entry { Strong = made, Weak = new WeakReference(made) };
            return made;
        }
    }

    /// <summary>Drops every entry of one object.</summary>
    public void Forget(object asset)
    {
        lock (m_Gate)
        {
            foreach (TKey key in m_Entries.Where(kv => ReferenceEquals(kv.Value.Weak.Target, asset)).Select(kv => kv.Key).ToList())
                m_Entries.Remove(key);
        }
    }

    /// <summary>Empties the cache and returns the objects still alive, each once.</summary>
    public object[] TakeAll()
    {
        lock (m_Gate)
        {
            object[] alive = m_Entries.Values.Select(e => e.Weak.Target).OfType<object>().Distinct().ToArray();
            m_Entries.Clear();
            return alive;
        }
    }

    /// <summary>Lets go of the strong references: from now on only what others hold survives a collection.</summary>
    public void Weaken()
    {
        lock (m_Gate)
        {
            foreach (Entry e in m_Entries.Values)
                e.Strong = null;
        }
    }

    /// <summary>Removes the entries whose object was collected or unloaded.</summary>
    public void Prune()
    {
        lock (m_Gate)
        {
            foreach (TKey key in m_Entries.Where(kv => kv.Value.Weak.Target is not { } o || IsDead(o)).Select(kv => kv.Key).ToList())
                m_Entries.Remove(key);
        }
    }

    public void Clear()
    {
        lock (m_Gate)
            m_Entries.Clear();
    }

    private static bool IsDead(object o) => o is Asset { IsUnloaded: true } or Texture2D { IsDestroyed: true };
}
