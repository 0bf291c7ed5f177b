// What property setters get while a template is being instantiated: the new objects by path, value conversion, assets.
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// The instance being built. Objects are found by their path below the instance root ("" is the root itself, "center/Text"
/// a grandchild), so references in a template always point inside the same instance. Main thread only.
/// </summary>
public sealed class TemplateContext
{
    private readonly Dictionary<string, SceneObject> m_ByPath;

    internal TemplateContext(ObjectTemplate template, SceneObject root, Dictionary<string, SceneObject> byPath)
    {
        Template = template;
        Root = root;
        m_ByPath = byPath;
    }

    public ObjectTemplate Template { get; }

    /// <summary>The root object of the instance.</summary>
    public SceneObject Root { get; }

    /// <summary>Path of the object whose component is being set ("" for the root).</summary>
    public string CurrentPath { get; internal set; } = "";

    /// <summary>The instance's object at a path below the root ("" or "." for the root), or none.</summary>
    public SceneObject? FindObject(string path)
    {
        path = path.Trim('/');
        if (path is "" or ".")
            return Root;
        return m_ByPath.TryGetValue(path, out SceneObject? o) ? o : Root.Find(path);
    }

    /// <summary>Converts a JSON value to a type (see <see cref="TemplateValues"/>); throws <see cref="FormatException"/> when it cannot.</summary>
    public object? Convert(JsonElement value, Type type) => TemplateValues.Convert(value, type, this);

    /// <summary>Generic form of <see cref="Convert(JsonElement, Type)"/>.</summary>
    public T? Convert<T>(JsonElement value) => (T?)TemplateValues.Convert(value, typeof(T), this);

    /// <summary>An asset a template names: from the template's own bundle first, then the packaged resources; none when absent.</summary>
    public object? LoadAsset(string name, Type type)
    {
        if (Template.SourceBundle is { IsUnloaded: false } b && b.Contains(name) && b.TryLoadAsset(name, type, out object? a, out _))
            return a;
        foreach (Bundle other in Bundle.AllLoaded)
        {
            if (other != Template.SourceBundle && other.Contains(name) && other.TryLoadAsset(name, type, out object? o, out _))
                return o;
        }
        return PackagedResources.Load(name, type);
    }

    /// <summary>Logs a template problem with the template's name and the object's path.</summary>
    public void Warn(string message) =>
        EngineLog.Warning($"template \"{Template.Name}\" at \"{(CurrentPath.Length == 0 ? Root.Name : Root.Name + "/" + CurrentPath)}\": {message}");
}
