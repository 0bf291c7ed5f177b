// One component of a template object: its type name, enabled flag and properties as JSON values.
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>A component entry of a <see cref="TemplateNode"/>; properties are applied in the order written.</summary>
public sealed class TemplateComponent
{
    private TemplateComponent(string type, bool? enabled, IReadOnlyList<(string, JsonElement)> properties)
    {
        Type = type;
        Enabled = enabled;
        Properties = properties;
    }

    /// <summary>The component type name as registered with <see cref="TemplateComponents"/> (or a class name).</summary>
    public string Type { get; }

    /// <summary>The enabled flag to set, or none to keep the component's default.</summary>
    public bool? Enabled { get; }

    public IReadOnlyList<(string Name, JsonElement Value)> Properties { get; }

    internal static TemplateComponent Parse(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: a component must be a JSON object");
        string type = e.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String && t.GetString()!.Length > 0
            ? t.GetString()! : throw new InvalidDataException($"{where}: component without a type");
        bool? enabled = e.TryGetProperty("enabled", out JsonElement en) && en.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? en.GetBoolean() : null;
        var props = new List<(string, JsonElement)>();
        if (e.TryGetProperty("properties", out JsonElement p))
        {
            if (p.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{where}: properties of {type} must be an object");
            foreach (JsonProperty prop in p.EnumerateObject())
                props.Add((prop.Name, prop.Value.Clone()));
        }
        return new TemplateComponent(type, enabled, props);
    }
}
