// One entry of a bundle's asset index: the asset's name, its kind, the archive entry holding its bytes, optional meta data.
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>One asset listed in a bundle's index. Immutable once the bundle is open.</summary>
public sealed class BundleAssetInfo
{
    public BundleAssetInfo(string name, string type, string entry, JsonElement? meta = null)
    {
        Name = name;
        Type = type;
        Entry = entry;
        Meta = meta;
    }

    /// <summary>Full asset name as the bundle lists it, "/" separated (for instance "lua/lua64/logic/game.bytes").</summary>
    public string Name { get; }

    /// <summary>The asset kind (<see cref="AssetKind"/>).</summary>
    public string Type { get; }

    /// <summary>Name of the archive entry holding the asset's bytes.</summary>
    public string Entry { get; }

    /// <summary>Kind-specific settings (sprite rectangle and pivot, texture filter...), or none.</summary>
    public JsonElement? Meta { get; }

    /// <summary>The name after its last "/".</summary>
    public string FileName => Name[(Name.LastIndexOf('/') + 1)..];

    /// <summary>The file name without its last extension ("game.bytes" gives "game").</summary>
    public string Stem
    {
        get
        {
            string file = FileName;
            int dot = file.LastIndexOf('.');
            return dot > 0 ? file[..dot] : file;
        }
    }

    public override string ToString() => $"{Name} ({Type})";
}
