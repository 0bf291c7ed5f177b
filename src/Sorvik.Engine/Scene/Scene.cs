// A loaded scene: a name and its ordered root objects.
namespace Sorvik.Engine;

public sealed class Scene
{
    private readonly List<SceneObject> m_Roots = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }
    /// <summary>
    /// A live view, not a snapshot: adding or removing a root during a foreach over it throws.
    /// </summary>
    public IReadOnlyList<SceneObject> RootObjects => m_Roots;
    public bool IsLoaded { get; internal set; }
    public int RootCount => m_Roots.Count;

    internal List<SceneObject> RootList => m_Roots;
    /// <summary>
    /// Adding a root twice keeps its first position. The object's own scene reference is left for
    /// the caller to update.
    /// </summary>
    internal void AddRoot(SceneObject o) { if (!m_Roots.Contains(o)) m_Roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => m_Roots.Remove(o);

    public override string ToString() => Name;
}
