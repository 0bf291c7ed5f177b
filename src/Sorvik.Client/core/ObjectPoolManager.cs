// The manager of the typed record pools and of the scene-object pools under the root's child "ObjectPool".
using System.Numerics;
using Sorvik.Engine;

/// <summary>
/// Lives on the root's own scene object from launch step 10 for the whole process; its maps are never cleared.
/// Typed pools are keyed by the element type's short name (class name without namespace or enclosing class).
/// Main thread only.
/// </summary>
public class ObjectPoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new(StringComparer.Ordinal);

    /// <summary>Nothing to do: the pools are made by their users.</summary>
    public override void LaunchInitialize()
    {
    }

    /// <summary>The transform of the child "ObjectPool" that holds every scene-object pool; made when missing.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject == null || m_PoolRootObject.SceneObject.IsDestroyed)
            {
                var go = new SceneObject("ObjectPool");
                go.SetParent(SceneObject);
                go.Transform.LocalScale = Vector3.One;
                go.Transform.LocalPosition = Vector3.Zero;
                m_PoolRootObject = go.Transform;
            }
            return m_PoolRootObject;
        }
    }

    // Typed record pools.

    /// <summary>A new typed pool stored under T's short name; a pool already stored there is dropped.</summary>
    public ObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease, bool isCreate) where T : class, new()
    {
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease, isCreate);
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    /// <summary>The pool under T's short name, or none when absent or holding another element type.</summary>
    public ObjectPool<T>? GetPool<T>() where T : class, new()
        => m_ObjectPools.TryGetValue(typeof(T).Name, out var pool) ? pool as ObjectPool<T> : null;

    /// <summary>An element of T's pool, or none when there is no such pool.</summary>
    public T? Get<T>() where T : class, new() => GetPool<T>()?.Get();

    /// <summary>Releases the element into T's pool; nothing happens when there is no such pool.</summary>
    public void Release<T>(T obj) where T : class, new() => GetPool<T>()?.Release(obj);

    // Scene-object pools.

    /// <summary>A new pool of size copies of the template under <see cref="PoolRootObject"/>, stored under poolName.</summary>
    public GameObjectPool CreatePool(string poolName, int size, int maxSize, SceneObject prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, size, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName)
        => m_GameObjectPools.TryGetValue(poolName, out var pool) ? pool : null;

    /// <summary>An active copy from the named pool; none, with an error line, when no pool has that name.</summary>
    public SceneObject? Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            EngineLog.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        var result = pool.NextAvailableObject();
        if (result == null) EngineLog.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return result;
    }

    /// <summary>Returns the object to the named pool; a warning when no pool has that name.</summary>
    public void Release(string poolName, SceneObject go)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            EngineLog.Warning("No pool available with name: " + poolName);
            return;
        }
        pool.ReturnObjectToPool(poolName, go);
    }
}
