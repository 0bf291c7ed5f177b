// A material: a shader with a colour, a main texture and named values, as UI graphics and effects use them.
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// Stored as <c>{"shader":"UI/Default","color":"#FFFFFFFF","texture":"name","floats":{"_Speed":1},"colors":{"_Tint":"#fff"}}</c>.
/// Partial: the drawing side may add what it needs.
/// </summary>
public sealed partial class Material : Asset
{
    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy with its own values.</summary>
    public Material(Material source) : this(source.Shader)
    {
        // Replaces the shader's name, which the chained constructor has just assigned.
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        // Entries are copied into this material's own collections, so later changes to either
        // material's values leave the other alone. The shader and textures themselves stay shared.
        // State added to another part of this class must be copied here too, or copies will lose
        // it.
        foreach (var kv in source.Floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in source.Colors) Colors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Textures) m_Textures[kv.Key] = kv.Value;
        m_Keywords.UnionWith(source.m_Keywords);
    }

    public Shader Shader { get; set; }
    public ColorF Color { get; set; } = ColorF.White;
    public Texture2D? MainTexture { get; set; }
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, ColorF> Colors { get; } = new(StringComparer.Ordinal);

    internal static Material Decode(AssetData d)
    {
        using var doc = JsonDocument.Parse(d.Bytes);
        JsonElement r = doc.RootElement;
        string shaderName = r.TryGetProperty("shader", out JsonElement s) ? s.GetString() ?? "" : "";
        // Shader.Find is asked first, so a shader it knows wins over a sibling asset of the same
        // name. A missing or null "shader" is looked up as empty text, and the material is refused
        // when neither lookup succeeds.
        Shader shader = Shader.Find(shaderName) ?? d.LoadSibling<Shader>(shaderName)
            ?? throw new InvalidDataException($"material {d.Name} names the unknown shader \"{shaderName}\"");
        var m = new Material(shader) { Name = d.Name };
        if (r.TryGetProperty("color", out JsonElement c))
            m.Color = TemplateValues.ToColorF(c);
        // Null or empty text means no main texture, but a name that cannot be loaded refuses the
        // whole material.
        if (r.TryGetProperty("texture", out JsonElement t) && t.GetString() is { Length: > 0 } tex)
            m.MainTexture = d.LoadSibling<Texture2D>(tex) ?? throw new InvalidDataException($"material {d.Name} names the missing texture \"{tex}\"");
        // Values are narrowed from double to float, and when a name is repeated the last one wins.
        if (r.TryGetProperty("floats", out JsonElement f))
            foreach (JsonProperty p in f.EnumerateObject()) m.Floats[p.Name] = (float)p.Value.GetDouble();
        if (r.TryGetProperty("colors", out JsonElement cs))
            foreach (JsonProperty p in cs.EnumerateObject()) m.Colors[p.Name] = TemplateValues.ToColorF(p.Value);
        return m;
    }
}
