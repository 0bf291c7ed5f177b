// Packaged resources: files shipped in the "Resources" folder, loaded by path without extension and by type.
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// Resources shipped with the application in one folder (by default "Resources" beside the packaged content, that is beside
/// the executable), loaded by their path below it without extension ("Language", "SmallProject/CardView") and a type: the
/// file's extension gives its kind (<see cref="AssetKind.FromExtension"/>), a side file "&lt;file&gt;.meta" its meta data. A
/// path that names a file with its extension is taken as it stands. Names match exactly first, then ignoring case.
/// Loaded objects are kept and handed out again until unloaded; <see cref="Asset.UnloadUnusedAssets"/> lets go of the
/// ones nothing else holds. Paths with ".." or a root are refused. Safe from any thread; the objects are for the main thread.
/// </summary>
public static class PackagedResources
{
    private static readonly object s_Gate = new();
    private static readonly AssetCache<(string File, Type Type)> s_Cache = new();
    private static string? s_Root;

    /// <summary>
    /// The folder searched: the one set with <see cref="SetRoot"/>, else the host's <see cref="HostOptions.ResourcesRoot"/>,
    /// else "Resources" beside the packaged content folder.
    /// </summary>
    public static string RootPath =>
        s_Root ?? (EngineHost.Current?.Options.ResourcesRoot is { Length: > 0 } r ? Path.GetFullPath(r) : null)
        ?? Path.Join(Path.GetDirectoryName(Paths.StreamingAssetsPath) ?? AppContext.BaseDirectory, "Resources");

    /// <summary>Points the packaged resources at another folder until the host ends; none returns to the default.</summary>
    public static void SetRoot(string? path)
    {
        lock (s_Gate)
        {
            s_Root = path is null ? null : Path.GetFullPath(path);
            s_Cache.Clear();
        }
    }

    /// <summary>The resource at <paramref name="path"/> as <typeparamref name="T"/>, or none when there is no such file of a fitting kind.</summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>Non-generic form of <see cref="Load{T}"/>. A damaged file gives none and a warning line.</summary>
    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string? file = Resolve(path, type);
        return file is null ? null : LoadFile(file, type);
    }

    /// <summary>True when a file of a kind loadable as <paramref name="type"/> (any kind when none) lies at the path.</summary>
    public static bool Exists(string path, Type? type = null) => Resolve(path, type ?? typeof(object)) is not null;

    /// <summary>Every resource of a type in a folder and its subfolders, sorted by path.</summary>
    public static T[] LoadAll<T>(string folder = "") where T : class
    {
        string? dir = ResolveFolder(folder);
        if (dir is null)
            return Array.Empty<T>();
        var result = new List<T>();
        foreach (string f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            if (f.EndsWith(AssetKind.MetaExtension, StringComparison.Ordinal))
                continue;
            if (AssetDecoders.CanDecode(AssetKind.FromExtension(Path.GetExtension(f)), typeof(T)) && LoadFile(f, typeof(T)) is T t)
                result.Add(t);
        }
        return result.ToArray();
    }

    /// <summary>The engine-wide sweep of unused assets (<see cref="Asset.UnloadUnusedAssets"/>), by its usual name.</summary>
    public static AsyncOperation UnloadUnusedAssets() => Asset.UnloadUnusedAssets();

    /// <summary>Unused-asset sweep, first half: the cache stops keeping its objects alive.</summary>
    internal static void WeakenCache() => s_Cache.Weaken();

    /// <summary>Unused-asset sweep, second half: entries of collected objects go.</summary>
    internal static void PruneCache() => s_Cache.Prune();

    /// <summary>Host start and end: forgets the root override and every cached object.</summary>
    internal static void Reset() => SetRoot(null);

    internal static void Forget(object asset) => s_Cache.Forget(asset);

    private static object? LoadFile(string file, Type type)
    {
        string kind = AssetKind.FromExtension(Path.GetExtension(file));
        var decoder = AssetDecoders.Find(kind, type);
        if (decoder is null)
            return null;
        var key = (file, decoder.Value.Result);
        if (s_Cache.TryGet(key, out object? cached))
            return cached;
        object made;
        string rel = Path.GetRelativePath(RootPath, file).Replace('\\', '/');
        try
        {
            JsonElement? meta = null;
            if (File.Exists(file + AssetKind.MetaExtension))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file + AssetKind.MetaExtension));
                meta = doc.RootElement.Clone();
            }
            string stem = Path.GetFileNameWithoutExtension(file);
            var data = new AssetData(stem, rel, kind, File.ReadAllBytes(file), meta, null, "resources:" + rel,
                (n, t) => n == rel ? LoadFile(file, t) : Load(n, t));
            made = decoder.Value.Decode(data);
            if (made is Asset a && a.Name.Length == 0)
                a.Name = stem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException
                                      or JsonException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            EngineLog.Warning($"packaged resource \"{rel}\" cannot be loaded as {type.Name}: {e.Message}");
            return null;
        }
        made = s_Cache.AddOrGet(key, made);
        return made;
    }

    /// <summary>The file a resource path names for a type, or none.</summary>
    private static string? Resolve(string path, Type type)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        path = path.Replace('\\', '/').Trim('/');
        int slash = path.LastIndexOf('/');
        string? dir = ResolveFolder(slash < 0 ? "" : path[..slash]);
        if (dir is null)
            return null;
        string name = path[(slash + 1)..];
        string[] files;
        try
        {
            files = Directory.GetFiles(dir);
        }
        catch (IOException)
        {
            return null;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (StringComparison cmp in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            foreach (string f in files)
            {
                string fileName = Path.GetFileName(f);
                if (fileName.EndsWith(AssetKind.MetaExtension, StringComparison.Ordinal))
                    continue;
                bool match = string.Equals(fileName, name, cmp) || string.Equals(Path.GetFileNameWithoutExtension(fileName), name, cmp);
                if (match && AssetDecoders.CanDecode(AssetKind.FromExtension(Path.GetExtension(f)), type))
                    return f;
            }
        }
        return null;
    }

    /// <summary>A folder below the root (segments matched exactly, then ignoring case), or none; ".." and rooted paths are refused.</summary>
    private static string? ResolveFolder(string folder)
    {
        string root = RootPath;
        if (!Directory.Exists(root))
            return null;
        folder = folder.Replace('\\', '/').Trim('/');
        if (folder.Length == 0)
            return root;
        if (Path.IsPathRooted(folder))
            return null;
        string current = root;
        foreach (string segment in folder.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment is "." or "..")
                return null;
            string exact = Path.Join(current, segment);
            if (Directory.Exists(exact))
            {
                current = exact;
                continue;
            }
            string? other = Directory.EnumerateDirectories(current)
                .FirstOrDefault(d => string.Equals(Path.GetFileName(d), segment, StringComparison.OrdinalIgnoreCase));
            if (other is null)
                return null;
            current = other;
        }
        return current;
    }
}
