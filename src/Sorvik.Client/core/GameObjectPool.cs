// A pool of deactivated copies of one template scene object, kept under the pool's own scene object.
using Sorvik.Engine;

/// <summary>
/// The pool's object holds the inactive template and every pooled copy. Copies are made on demand without an upper
/// limit (<see cref="maxSize"/> is stored, not enforced). Main thread only.
/// </summary>
public class GameObjectPool
{
    private readonly int maxSize;
    private readonly int poolSize;
    private readonly string poolName;
    private readonly Transform poolRoot;
    private readonly SceneObject poolObjectPrefab;
    private readonly Stack<SceneObject> availableObjStack = new();

    /// <summary>Makes the pool's object under parent, moves the deactivated template into it, then adds initCount copies.</summary>
    public GameObjectPool(string poolName, SceneObject poolObjectPrefab, int initCount, int maxSize, Transform parent)
    {
        var root = new SceneObject(poolName);
        root.SetParent(parent.SceneObject, false);
        poolRoot = root.Transform;
        this.poolName = poolName;
        poolSize = initCount;
        this.maxSize = maxSize;
        this.poolObjectPrefab = poolObjectPrefab;
        poolObjectPrefab.SetActive(false);
        poolObjectPrefab.SetParent(root, false);
        for (var i = 0; i < initCount; i++)
            AddObjectToPool(SceneObject.Instantiate(poolObjectPrefab));
    }

    internal int MaxSize => maxSize;
    internal int PoolSize => poolSize;
    internal Transform PoolRoot => poolRoot;

    /// <summary>The copy returned last, or a new copy when none waits; activated.</summary>
    public SceneObject NextAvailableObject()
    {
        var go = availableObjStack.Count > 0 ? availableObjStack.Pop() : SceneObject.Instantiate(poolObjectPrefab);
        go.SetActive(true);
        return go;
    }

    /// <summary>Takes the object back when poolName names this pool; otherwise an error line and the object is left as it is.</summary>
    public void ReturnObjectToPool(string poolName, SceneObject go)
    {
        if (string.Equals(this.poolName, poolName, StringComparison.Ordinal))
        {
            AddObjectToPool(go);
            return;
        }
        EngineLog.Error(string.Format("Trying to add object to incorrect pool {0} ", this.poolName));
    }

    private void AddObjectToPool(SceneObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.SetParent(poolRoot.SceneObject, false);
    }
}
