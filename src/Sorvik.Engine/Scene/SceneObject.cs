// A node of the scene: name, active flag, parent and ordered children, a transform and components.
// Main thread only.
namespace Sorvik.Engine;

public sealed partial class SceneObject
{
    private static int s_NextId;

    private string m_Name;
    private bool m_ActiveSelf = true;
    internal bool m_ActiveInHierarchy;
    internal bool m_Destroyed;
    internal bool m_DestroyQueued;
    private SceneObject? m_Parent;
    private readonly List<SceneObject> m_Children = new();
    internal readonly List<Component> m_Components = new();
    internal Scene? m_Scene;

    /// <summary>Creates an object under <paramref name="parent"/>, or as a root of the active scene.
    /// With <paramref name="asRect"/> its transform is a <see cref="RectTransform"/>.</summary>
    public SceneObject(string name, SceneObject? parent = null, bool asRect = false)
    {
        m_Name = name ?? string.Empty;
        InstanceId = Interlocked.Increment(ref s_NextId);
        Transform = asRect ? new RectTransform(this) : new Transform(this);
        if (parent is not null && !parent.m_Destroyed)
        {
            m_Parent = parent;
            parent.m_Children.Add(this);
            m_Scene = parent.m_Scene;
            m_ActiveInHierarchy = parent.m_ActiveInHierarchy;
        }
        else
        {
            m_Scene = SceneManager.ActiveScene;
            m_Scene.AddRoot(this);
            m_ActiveInHierarchy = true;
        }
    }

    public string Name { get => m_Name; set => m_Name = value ?? string.Empty; }
    public int InstanceId { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; private set; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public Scene? Scene => m_Scene;
    public bool ActiveSelf => m_ActiveSelf;
    public bool ActiveInHierarchy => m_ActiveInHierarchy && !m_Destroyed;
    public bool IsDestroyed => m_Destroyed;

    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.m_Destroyed;
    public static bool IsAlive(Component? component) => component is not null && !component.IsDestroyed;

    public SceneObject? Parent => m_Parent;
    public IReadOnlyList<SceneObject> Children => m_Children;
    public int ChildCount => m_Children.Count;
    public SceneObject GetChild(int index) => m_Children[index];
    public IReadOnlyList<Component> Components => m_Components;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.m_Parent is not null) o = o.m_Parent;
            return o;
        }
    }

    /// <summary>Activates or deactivates this object. Components of objects that become active in the hierarchy
    /// wake and are enabled; those that become inactive are disabled and their routines stopped.</summary>
    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || m_Destroyed) return;
        m_ActiveSelf = value;
        RefreshActive();
    }

    public int GetSiblingIndex()
    {
        if (m_Parent is not null) return m_Parent.m_Children.IndexOf(this);
        return m_Scene?.RootList.IndexOf(this) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = m_Parent?.m_Children ?? m_Scene?.RootList;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (m_Destroyed || parent == m_Parent) return;
        if (parent is not null && (parent.m_Destroyed || parent.IsDescendantOf(this)))
        {
            EngineLog.Error($"Cannot make \"{parent.Name}\" the parent of \"{Name}\": it is destroyed or below it");
            return;
        }
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        if (m_Parent is not null) m_Parent.m_Children.Remove(this);
        else m_Scene?.RemoveRoot(this);

        m_Parent = parent;
        if (parent is not null)
        {
            parent.m_Children.Add(this);
            SetSceneRecursive(parent.m_Scene);
        }
        else
        {
            (m_Scene ?? SceneManager.ActiveScene).AddRoot(this);
            if (m_Scene is null) SetSceneRecursive(SceneManager.ActiveScene);
        }

        if (worldPositionStays)
        {
            Transform.Rotation = worldRot;
            Vector3Scale(worldScale);
            Transform.Position = worldPos;
        }
        RefreshActive();
    }

    private void Vector3Scale(System.Numerics.Vector3 worldScale)
    {
        var ps = Transform.Parent?.LossyScale ?? System.Numerics.Vector3.One;
        static float Div(float a, float b) => b == 0 ? a : a / b;
        Transform.LocalScale = new System.Numerics.Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var o = this; o is not null; o = o.m_Parent) if (o == other) return true;
        return false;
    }

    /// <summary>Finds an object below this one by a "a/b/c" path of child names (inactive children included).</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var o = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            SceneObject? next = null;
            foreach (var c in o.m_Children)
            {
                if (!c.m_Destroyed && c.m_Name == part) { next = c; break; }
            }
            if (next is null) return null;
            o = next;
        }
        return o == this ? null : o;
    }

    /// <summary>The first active object of that name in the loaded scenes and the kept objects, searched depth
    /// first in hierarchy order. A path "a/b" names a root "a" and its descendant "b".</summary>
    public static SceneObject? FindByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string trimmed = name.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        foreach (var scene in SceneManager.SearchOrder())
        {
            foreach (var root in scene.RootList)
            {
                if (slash >= 0)
                {
                    if (root.m_Name != trimmed[..slash]) continue;
                    var found = root.Find(trimmed[(slash + 1)..]);
                    if (found is not null && found.ActiveInHierarchy) return found;
                }
                else
                {
                    var found = root.FindActiveByName(trimmed);
                    if (found is not null) return found;
                }
            }
        }
        return null;
    }

    private SceneObject? FindActiveByName(string name)
    {
        if (!ActiveInHierarchy) return null;
        if (m_Name == name) return this;
        foreach (var c in m_Children)
        {
            var f = c.FindActiveByName(name);
            if (f is not null) return f;
        }
        return null;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        m_Scene = scene;
        foreach (var c in m_Children) c.SetSceneRecursive(scene);
    }

    internal void RefreshActive()
    {
        bool now = m_ActiveSelf && !m_Destroyed && (m_Parent is null || m_Parent.m_ActiveInHierarchy);
        if (now == m_ActiveInHierarchy)
        {
            // Children may still differ when this object was just moved under a new parent.
            foreach (var c in m_Children.ToArray()) c.RefreshActive();
            return;
        }
        m_ActiveInHierarchy = now;
        if (now) SceneRuntime.OnObjectActivated(this);
        else SceneRuntime.OnObjectDeactivated(this);
        foreach (var c in m_Children.ToArray()) c.RefreshActive();
    }

    internal void ReplaceTransform(Transform t) => Transform = t;

    internal List<SceneObject> ChildList => m_Children;

    internal void DetachForDestroy()
    {
        if (m_Parent is not null) m_Parent.m_Children.Remove(this);
        else m_Scene?.RemoveRoot(this);
        m_Parent = null;
    }

    public override string ToString() => m_Name;
}
