// Adding and finding components of a scene object.
using System.Reflection;

namespace Sorvik.Engine;

public sealed partial class SceneObject
{
    /// <summary>Adds a component. On an object active in the hierarchy its Awake and OnEnable run before this
    /// returns; Start runs before its first Update.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    internal Component Attach(Component c, bool activate = true)
    {
        if (m_Destroyed) throw new InvalidOperationException($"\"{Name}\" is destroyed: cannot add {c.GetType().Name}");
        if (c.GetType().GetCustomAttribute<RequiresRectTransformAttribute>(inherit: true) is not null)
            EnsureRectTransform();
        c.m_Owner = this;
        c.m_Callbacks = CallbackMasks.For(c.GetType());
        m_Components.Add(c);
        SceneRuntime.Register(c);
        if (activate && m_ActiveInHierarchy) SceneRuntime.ActivateComponent(c);
        return c;
    }

    /// <summary>Gives this object a rect transform in place of a plain one, keeping position, rotation and scale.</summary>
    public RectTransform EnsureRectTransform()
    {
        if (Transform is RectTransform rt) return rt;
        var n = new RectTransform(this);
        n.CopyFrom(Transform);
        Transform = n;
        return n;
    }

    public T? GetComponent<T>() where T : class
    {
        if (Transform is T t) return t;
        foreach (var c in m_Components)
            if (c is T match && !c.m_Destroyed) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c) && !c.m_Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_Components)
            if (c is T match && !c.m_Destroyed) list.Add(match);
        return list.ToArray();
    }

    /// <summary>First component of that kind on this object or below it, in hierarchy order (self first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in m_Children)
        {
            var f = child.GetComponentInChildren<T>(includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>All components of that kind on this object and below it, in hierarchy order (self first).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in m_Components)
            if (c is T match && !c.m_Destroyed) list.Add(match);
        foreach (var child in m_Children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of that kind on this object or its ancestors (nearest first).</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.m_Parent)
        {
            var f = o.GetComponent<T>();
            if (f is not null) return f;
        }
        return null;
    }
}
