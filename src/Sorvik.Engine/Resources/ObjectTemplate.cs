// An object template: a JSON tree of objects and components that instantiates into fresh scene objects each time.
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// A stored object tree (<see cref="TemplateNode"/>). <see cref="Instantiate"/> builds a new, fully independent copy: new
/// objects, new components, property values converted afresh from the JSON, references resolved inside the new copy.
/// The tree is built inactive, properties are applied, and only then is the root given its own active flag, so Awake and
/// OnEnable see every property set. Unknown component types and properties are logged and skipped.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private ObjectTemplate(string name, TemplateNode root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The root object of the tree.</summary>
    public TemplateNode Root { get; }

    /// <summary>Reads a template; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static ObjectTemplate Parse(string name, byte[] json, Bundle? bundle = null, string? source = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var t = new ObjectTemplate(name, TemplateNode.Parse(doc.RootElement, source ?? name));
            t.SourceBundle = bundle;
            return t;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source ?? name}: template is not valid JSON ({e.Message})");
        }
    }

    /// <summary>Reads a template from JSON text.</summary>
    public static ObjectTemplate FromJson(string json, string name = "") =>
        Parse(name, Encoding.UTF8.GetBytes(json));

    /// <summary>A template over an already parsed tree (scenes hold their roots this way).</summary>
    internal static ObjectTemplate FromNode(string name, TemplateNode node, Bundle? bundle) => new(name, node) { SourceBundle = bundle };

    /// <summary>
    /// Builds a new instance under <paramref name="parent"/> (none: a root of the active scene) with its local position,
    /// rotation and scale as the template gives them. Main thread only.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        if (IsUnloaded)
            throw new InvalidOperationException($"template \"{Name}\" has been unloaded");
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        SceneObject root = new(Root.Name, parent, Root.Rect);
        root.SetActive(false);
        var built = new List<(TemplateNode Node, SceneObject Obj, string Path)>(Root.Count);
        Build(Root, root, "", byPath, built);

        var context = new TemplateContext(this, root, byPath);
        foreach (var (node, obj, path) in built)
        {
            context.CurrentPath = path;
            ApplyTransform(node, obj, context);
        }
        var pending = new List<(TemplateComponent Spec, Component Comp, TemplatePropertySetter? Setter, string Path)>();
        foreach (var (node, obj, path) in built)
        {
            context.CurrentPath = path;
            foreach (TemplateComponent spec in node.Components)
            {
                Component? c = TemplateComponents.Add(obj, spec.Type, out TemplatePropertySetter? setter, out string? error);
                if (c is null)
                    context.Warn(error!);
                else
                    pending.Add((spec, c, setter, path));
            }
        }
        foreach (var (spec, comp, setter, path) in pending)
        {
            context.CurrentPath = path;
            foreach (var (prop, value) in spec.Properties)
                ApplyProperty(comp, spec.Type, prop, value, setter, context);
            if (spec.Enabled is bool enabled)
                comp.Enabled = enabled;
        }
        root.SetActive(Root.Active);
        return root;
    }

    private static void Build(TemplateNode node, SceneObject obj, string path, Dictionary<string, SceneObject> byPath,
        List<(TemplateNode, SceneObject, string)> built)
    {
        byPath.TryAdd(path, obj);
        built.Add((node, obj, path));
        if (node.Tag is string tag)
            obj.Tag = tag;
        if (node.Layer is int layer)
            obj.Layer = layer;
        foreach (TemplateNode child in node.Children)
        {
            var c = new SceneObject(child.Name, obj, child.Rect);
            c.SetActive(child.Active);
            Build(child, c, path.Length == 0 ? child.Name : path + "/" + child.Name, byPath, built);
        }
    }

    private static void ApplyTransform(TemplateNode node, SceneObject obj, TemplateContext context)
    {
        foreach (var (key, value) in node.Transform)
        {
            try
            {
                Transform t = obj.Transform;
                var rt = t as RectTransform;
                switch (key)
                {
                    case "position": t.LocalPosition = context.Convert<Vector3>(value); break;
                    case "rotation":
                        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3)
                            t.LocalEulerAngles = context.Convert<Vector3>(value);
                        else
                            t.LocalRotation = context.Convert<Quaternion>(value);
                        break;
                    case "scale": t.LocalScale = context.Convert<Vector3>(value); break;
                    default:
                        if (rt is null)
                        {
                            context.Warn($"\"{key}\" needs a rect transform (set \"rect\": true)");
                            break;
                        }
                        Vector2 v = context.Convert<Vector2>(value);
                        switch (key)
                        {
                            case "anchorMin": rt.AnchorMin = v; break;
                            case "anchorMax": rt.AnchorMax = v; break;
                            case "pivot": rt.Pivot = v; break;
                            case "sizeDelta": rt.SizeDelta = v; break;
                            case "anchoredPosition": rt.AnchoredPosition = v; break;
                            case "offsetMin": rt.OffsetMin = v; break;
                            case "offsetMax": rt.OffsetMax = v; break;
                        }
                        break;
                }
            }
            catch (FormatException e)
            {
                context.Warn($"transform \"{key}\": {e.Message}");
            }
        }
    }

    private static void ApplyProperty(Component comp, string typeName, string prop, JsonElement value, TemplatePropertySetter? setter,
        TemplateContext context)
    {
        try
        {
            if (setter is not null && setter(comp, prop, value, context))
                return;
            if (!TemplateValues.TrySetMember(comp, prop, value, context))
                context.Warn($"{typeName} has no property \"{prop}\"");
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidCastException or InvalidOperationException
                                      or System.Reflection.TargetInvocationException or OverflowException or KeyNotFoundException)
        {
            string reason = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
            context.Warn($"{typeName}.{prop}: {reason}");
        }
    }
}
