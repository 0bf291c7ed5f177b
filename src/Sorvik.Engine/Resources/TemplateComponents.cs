// The registry of component types templates can name: how to add each one and how to set its properties.
using System.Collections.Concurrent;
using System.Reflection;

namespace Sorvik.Engine;

/// <summary>
/// Component types by the name templates use. The owner of a component type registers it once (usually from a static
/// initialiser) with an optional property setter; a name nobody registered is looked up among the loaded component classes
/// by class name or full name, whose public writable members then take the properties. Thread-safe.
/// </summary>
public static class TemplateComponents
{
    private sealed record Entry(Func<SceneObject, Component> Add, TemplatePropertySetter? Setter, Type? ComponentType);

    private static readonly ConcurrentDictionary<string, Entry> s_Registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> s_Discovered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> s_Missed = new(StringComparer.Ordinal);

    static TemplateComponents() => UiTemplates.RegisterAll();

    /// <summary>Registers a component type under a name (default its class name).</summary>
    public static void Register<T>(TemplatePropertySetter? setter = null, string? typeName = null) where T : Component, new() =>
        s_Registered[typeName ?? typeof(T).Name] = new Entry(o => o.AddComponent<T>(), setter, typeof(T));

    /// <summary>Registers a name with its own way of adding the component (a component that needs set-up, or another name).</summary>
    public static void Register(string typeName, Func<SceneObject, Component> add, TemplatePropertySetter? setter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(add);
        s_Registered[typeName] = new Entry(add, setter, null);
    }

    /// <summary>True when the name is registered or names a loaded component class.</summary>
    public static bool IsKnown(string typeName) => s_Registered.ContainsKey(typeName) || Discover(typeName) is not null;

    /// <summary>Adds the named component to an object; none (and the reason) when the name is unknown or adding failed.</summary>
    internal static Component? Add(SceneObject obj, string typeName, out TemplatePropertySetter? setter, out string? error)
    {
        setter = null;
        error = null;
        try
        {
            if (s_Registered.TryGetValue(typeName, out Entry? e))
            {
                setter = e.Setter;
                return e.Add(obj);
            }
            Type? t = Discover(typeName);
            if (t is null)
            {
                error = $"unknown component type \"{typeName}\"";
                return null;
            }
            // A class that already sits on the object (a transform-like singleton) is reused, not added twice.
            return obj.GetComponent(t) ?? obj.AddComponent(t);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or MissingMethodException or TargetInvocationException)
        {
            error = $"cannot add component \"{typeName}\": {ex.Message}";
            return null;
        }
    }

    /// <summary>
    /// A loaded component class by full or short name. A miss is remembered until more assemblies are loaded, since the
    /// class may come with one of them.
    /// </summary>
    private static Type? Discover(string typeName)
    {
        if (s_Discovered.TryGetValue(typeName, out Type? known))
            return known;
        int assemblies = AppDomain.CurrentDomain.GetAssemblies().Length;
        if (s_Missed.TryGetValue(typeName, out int seenWith) && seenWith == assemblies)
            return null;
        Type? found = Scan(typeName);
        if (found is not null)
            s_Discovered[typeName] = found;
        else
            s_Missed[typeName] = assemblies;
        return found;
    }

    private static Type? Scan(string name)
    {
        foreach (Assembly asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic)
                continue;
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (Type t in types)
            {
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && (t.FullName == name || t.Name == name))
                    return t;
            }
        }
        return null;
    }
}
