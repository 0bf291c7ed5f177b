// The registry that turns stored bytes of a given kind into an asset object of a given type.
using System.Collections.Concurrent;

namespace Sorvik.Engine;

/// <summary>
/// Decoders by (stored kind, asset type). The engine registers the kinds it owns (text, templates, scenes, the manifest);
/// the owners of the media types (textures, sprites, sounds, fonts, shaders, materials) register theirs. A load of type T
/// uses the first decoder of the asset's kind whose result type is T or derives from it. Registration is thread-safe and
/// usually happens once, from a static initialiser.
/// </summary>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<string, List<(Type Result, Func<AssetData, object> Decode)>> s_ByKind =
        new(StringComparer.OrdinalIgnoreCase);

    static AssetDecoders()
    {
        Register(AssetKind.Text, d => new TextAsset(d.Name, d.Bytes));
        Register(AssetKind.Binary, d => new TextAsset(d.Name, d.Bytes));
        Register(AssetKind.Template, d => ObjectTemplate.Parse(d.Name, d.Bytes, d.Bundle, d.Source));
        Register(AssetKind.Scene, d => SceneAsset.Parse(d.Name, d.Bytes, d.Bundle, d.Source));
        Register(AssetKind.Manifest, d => BundleManifest.Parse(d.Bytes, d.Name));
        MediaDecoders.RegisterAll();
    }

    /// <summary>Registers (or replaces) the decoder turning kind <paramref name="kind"/> into <typeparamref name="T"/>.</summary>
    public static void Register<T>(string kind, Func<AssetData, T> decode) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(decode);
        var list = s_ByKind.GetOrAdd(kind, _ => new List<(Type, Func<AssetData, object>)>());
        lock (list)
        {
            list.RemoveAll(e => e.Result == typeof(T));
            list.Add((typeof(T), d => decode(d)));
        }
    }

    /// <summary>True when an asset of kind <paramref name="kind"/> can be loaded as <paramref name="requested"/>.</summary>
    public static bool CanDecode(string kind, Type requested) => Find(kind, requested) is not null;

    /// <summary>The types that kind <paramref name="kind"/> can be loaded as, in registration order.</summary>
    public static IReadOnlyList<Type> TypesOf(string kind)
    {
        if (!s_ByKind.TryGetValue(kind, out var list))
            return Array.Empty<Type>();
        lock (list)
            return list.Select(e => e.Result).ToArray();
    }

    /// <summary>
    /// The decoder of kind <paramref name="kind"/> for <paramref name="requested"/> (object, or a base type such as
    /// <see cref="Asset"/>, takes the kind's first decoder whose result fits), or none.
    /// </summary>
    internal static (Type Result, Func<AssetData, object> Decode)? Find(string kind, Type requested)
    {
        if (!s_ByKind.TryGetValue(kind, out var list))
            return null;
        lock (list)
        {
            foreach (var e in list)
            {
                if (e.Result == requested)
                    return e;
            }
            foreach (var e in list)
            {
                if (requested.IsAssignableFrom(e.Result))
                    return e;
            }
        }
        return null;
    }
}
