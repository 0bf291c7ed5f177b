// Shaders by name: the engine's lookup table, filled with the built-in names and with shaders loaded from bundles.
using System.Collections.Concurrent;
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// A shader is a name the renderers recognise (drawing is fixed-function here; <see cref="UIGray"/> makes UI graphics draw
/// grey); <see cref="Find"/> is the engine's lookup by name. Shaders loaded from bundles join the table. Partial: the drawing side may add settings.
/// </summary>
public sealed partial class Shader : Asset
{
    private static readonly ConcurrentDictionary<string, Shader> s_ByName = new(StringComparer.Ordinal);

    /// <summary>The UI shader that draws its graphic in greys (the luminance of each pixel, alpha kept).</summary>
    public const string UIGray = "UI/Gray For ETC1";

    /// <summary>Shaders every renderer knows.</summary>
    public static readonly string[] BuiltIn = ["UI/Default", "Sprites/Default", "Unlit/Texture", "Unlit/Color", "UI/Unlit/Transparent", UIGray];

    static Shader()
    {
        foreach (string n in BuiltIn)
            s_ByName[n] = new Shader(n);
    }

    public Shader(string name) => Name = name;

    /// <summary>The shader of that name (exact), or none.</summary>
    public static Shader? Find(string name) => name is not null && s_ByName.TryGetValue(name, out Shader? s) ? s : null;

    /// <summary>Adds or replaces a shader in the lookup table.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        s_ByName[shader.Name] = shader;
    }

    /// <summary>Reads a stored shader <c>{"name":"Custom/UI/Glow"}</c> and adds it to the table.</summary>
    internal static Shader Decode(AssetData d)
    {
        using var doc = JsonDocument.Parse(d.Bytes);
        string name = doc.RootElement.TryGetProperty("name", out JsonElement n) && n.GetString() is { Length: > 0 } s ? s : d.Name;
        var shader = new Shader(name);
        Register(shader);
        return shader;
    }
}
