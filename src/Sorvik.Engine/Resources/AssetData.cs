// What a decoder receives: one stored asset's bytes, kind, meta data and a way to reach the assets beside it.
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// Input of an <see cref="AssetDecoders"/> decoder. Decoders may run on a background thread (asynchronous loads): they
/// must only build the asset object and never touch the scene.
/// </summary>
public sealed class AssetData
{
    private readonly Func<string, Type, object?>? m_LoadSibling;

    public AssetData(string name, string fullName, string type, byte[] bytes, JsonElement? meta, Bundle? bundle, string source,
        Func<string, Type, object?>? loadSibling = null)
    {
        Name = name;
        FullName = fullName;
        Type = type;
        Bytes = bytes;
        Meta = meta;
        Bundle = bundle;
        Source = source;
        m_LoadSibling = loadSibling;
    }

    /// <summary>The name the loaded asset gets (file name without extension).</summary>
    public string Name { get; }

    /// <summary>The full name in its bundle, or the path in the packaged resources (unique where it is stored).</summary>
    public string FullName { get; }

    /// <summary>The stored kind (<see cref="AssetKind"/>).</summary>
    public string Type { get; }

    /// <summary>The stored bytes; the decoder may keep the array.</summary>
    public byte[] Bytes { get; }

    /// <summary>Kind-specific settings from the index (or from a packaged meta file), or none.</summary>
    public JsonElement? Meta { get; }

    /// <summary>The bundle being read, or none for packaged resources.</summary>
    public Bundle? Bundle { get; }

    /// <summary>Where the bytes came from, for error messages ("ui/main.gbundle:icons/sword.png").</summary>
    public string Source { get; }

    /// <summary>Loads another asset of the same bundle (or the packaged resources) by name, for assets that refer to one
    /// (a sprite to its texture); none when absent.</summary>
    public T? LoadSibling<T>(string name) where T : class => m_LoadSibling?.Invoke(name, typeof(T)) as T;

    /// <summary>A meta value, or none when there is no meta data or no such property.</summary>
    public JsonElement? GetMeta(string property) =>
        Meta is JsonElement m && m.ValueKind == JsonValueKind.Object && m.TryGetProperty(property, out JsonElement v) ? v : null;
}
