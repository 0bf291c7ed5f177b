// Creating copies of scene objects and destroying them, at the end of the frame or at once.
using System.Reflection;

namespace Sorvik.Engine;

public sealed partial class SceneObject
{
    /// <summary>Destroys the object and its subtree at the end of the frame (after <paramref name="delay"/>
    /// seconds of scaled time when given). It stays usable until then.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.m_Destroyed) return;
        SceneRuntime.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys the component at the end of the frame (after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.m_Destroyed) return;
        SceneRuntime.QueueDestroy(component, delay);
    }

    /// <summary>Destroys the object and its subtree now: OnDisable and OnDestroy of every component below it
    /// run before this returns.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.m_Destroyed) return;
        SceneRuntime.DestroyObjectNow(obj);
    }

    /// <summary>Destroys the component now: its OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.m_Destroyed) return;
        SceneRuntime.DestroyComponentNow(component);
    }

    /// <summary>Keeps the object's root (and all below it) across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Root;
        if (root.m_Destroyed) return;
        root.m_Scene?.RemoveRoot(root);
        var kept = SceneManager.KeptScene;
        kept.AddRoot(root);
        root.SetSceneRecursive(kept);
    }

    /// <summary>Deep copy of <paramref name="original"/> and its subtree, placed under <paramref name="parent"/>
    /// (or as a root of the active scene). Components are copied memberwise and then given CloneFrom; their
    /// references to objects and components inside the copied tree are pointed at the copies. The copy wakes
    /// before this returns when it is active.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.m_Destroyed) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var componentPairs = new List<(Component copy, Component source)>();

        // Build the copy detached and inactive, so nothing wakes until references are fixed.
        var copy = CloneTree(original, null, map, componentPairs);
        copy.m_Name = original.m_Name + "(Clone)";

        foreach (var (c, src) in componentPairs) RemapReferences(c, map);
        foreach (var (c, src) in componentPairs) if (c is ICopyRemap r) r.RemapCopy(map);
        foreach (var (c, src) in componentPairs) c.CallCloneFrom(src);

        copy.m_ActiveSelf = false;
        if (parent is not null && !parent.m_Destroyed)
        {
            copy.m_Scene?.RemoveRoot(copy);
            copy.m_Parent = parent;
            parent.m_Children.Add(copy);
            copy.SetSceneRecursive(parent.m_Scene);
        }
        copy.m_ActiveSelf = original.m_ActiveSelf;
        copy.RefreshActive();
        return copy;
    }

    public static T Instantiate<T>(T original, SceneObject? parent = null) where T : Component
    {
        var obj = Instantiate(original.SceneObject, parent);
        int index = original.SceneObject.m_Components.IndexOf(original);
        return (T)obj.m_Components[index];
    }

    private static SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        // Roots are created in the active scene inactive; children under their copied parent.
        var o = new SceneObject(src.m_Name, parent, src.Transform is RectTransform);
        o.m_ActiveSelf = parent is null ? false : src.m_ActiveSelf;
        o.m_ActiveInHierarchy = false;
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        o.Transform.CopyFrom(src.Transform);
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src.m_Components)
        {
            if (c.m_Destroyed) continue;
            var cc = c.CloneForCopy();
            o.Attach(cc, activate: false);
            map[c] = cc;
            pairs.Add((cc, c));
        }
        foreach (var child in src.m_Children)
        {
            if (!child.m_Destroyed) CloneTree(child, o, map, pairs);
        }
        return o;
    }

    private static void RemapReferences(Component c, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.FieldType.IsValueType) continue;
                if (!(typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType)
                      || typeof(Transform).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(object)))
                {
                    continue;
                }

                var v = f.GetValue(c);
                if (v is not null && map.TryGetValue(v, out var mapped) && f.FieldType.IsInstanceOfType(mapped))
                    f.SetValue(c, mapped);
            }
        }
    }
}
