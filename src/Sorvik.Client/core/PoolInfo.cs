// A serialisable description of a scene-object pool; kept for content that carries it, read by no operation.
using Sorvik.Engine;

[Serializable]
public class PoolInfo
{
    public string? poolName;
    public SceneObject? prefab;
    public int poolSize;
    public bool fixedSize;
}
