// One object of a template tree as read from JSON: name, flags, transform, components with properties, children.
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// One object of an <see cref="ObjectTemplate"/>:
/// <code>
/// { "name": "center", "active": true, "tag": "Untagged", "layer": 5, "rect": true,
///   "transform": { "position": [0,0,0], "rotation": [0,0,0] (degrees) or [x,y,z,w], "scale": [1,1,1],
///                  "anchorMin": [0,0], "anchorMax": [1,1], "pivot": [0.5,0.5], "sizeDelta": [0,0], "anchoredPosition": [0,0],
///                  "offsetMin": [0,0], "offsetMax": [0,0] },
///   "components": [ { "type": "Image", "enabled": true, "properties": { "color": "#FFFFFFFF" } } ],
///   "children": [ ... ] }
/// </code>
/// Immutable after parsing; property values are kept as JSON and converted anew for every instance.
/// </summary>
public sealed class TemplateNode
{
    private static readonly string[] s_TransformKeys =
        ["position", "rotation", "scale", "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "offsetMin", "offsetMax"];

    private TemplateNode(string name) => Name = name;

    public string Name { get; }
    public bool Active { get; private init; } = true;
    public string? Tag { get; private init; }
    public int? Layer { get; private init; }

    /// <summary>The object gets a rect transform (UI object).</summary>
    public bool Rect { get; private init; }

    /// <summary>Transform settings by key (see the class summary), in a fixed order of application.</summary>
    public IReadOnlyList<(string Key, JsonElement Value)> Transform { get; private init; } = Array.Empty<(string, JsonElement)>();

    public IReadOnlyList<TemplateComponent> Components { get; private init; } = Array.Empty<TemplateComponent>();
    public IReadOnlyList<TemplateNode> Children { get; private init; } = Array.Empty<TemplateNode>();

    /// <summary>Number of objects in this subtree, itself included.</summary>
    public int Count => 1 + Children.Sum(c => c.Count);

    /// <summary>Reads a node and its subtree; <paramref name="where"/> names the place for error messages.</summary>
    public static TemplateNode Parse(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: an object must be a JSON object");
        string name = e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()! : throw new InvalidDataException($"{where}: object without a name");
        string path = where + "/" + name;

        var transform = new List<(string, JsonElement)>();
        if (e.TryGetProperty("transform", out JsonElement t))
        {
            if (t.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{path}: \"transform\" must be an object");
            foreach (JsonProperty p in t.EnumerateObject())
            {
                if (Array.IndexOf(s_TransformKeys, p.Name) < 0)
                    throw new InvalidDataException($"{path}: unknown transform setting \"{p.Name}\"");
            }
            foreach (string key in s_TransformKeys)
            {
                if (t.TryGetProperty(key, out JsonElement v))
                    transform.Add((key, v.Clone()));
            }
        }

        var components = new List<TemplateComponent>();
        if (e.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{path}: \"components\" must be an array");
            foreach (JsonElement c in comps.EnumerateArray())
                components.Add(TemplateComponent.Parse(c, path));
        }

        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out JsonElement kids))
        {
            if (kids.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{path}: \"children\" must be an array");
            foreach (JsonElement k in kids.EnumerateArray())
                children.Add(Parse(k, path));
        }

        return new TemplateNode(name)
        {
            Active = !e.TryGetProperty("active", out JsonElement a) || a.ValueKind != JsonValueKind.False,
            Tag = e.TryGetProperty("tag", out JsonElement tag) && tag.ValueKind == JsonValueKind.String ? tag.GetString() : null,
            Layer = e.TryGetProperty("layer", out JsonElement layer) && layer.ValueKind == JsonValueKind.Number ? layer.GetInt32() : null,
            Rect = e.TryGetProperty("rect", out JsonElement r) && r.ValueKind == JsonValueKind.True,
            Transform = transform,
            Components = components,
            Children = children,
        };
    }
}
