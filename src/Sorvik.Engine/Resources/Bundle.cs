// An open asset bundle: its index, typed loads by name, the loaded-object cache, and unloading.
namespace Sorvik.Engine;

/// <summary>
/// One open bundle (see <see cref="BundleFormat"/>). Opened with <c>LoadFrom...</c> (Bundle.Open.cs); assets load by name,
/// ignoring case, as a given type (Bundle.Load.cs). Loads of the same asset and type return the same object until it or
/// the bundle is unloaded. Loads may run on background threads (the asynchronous forms); opening, unloading and the
/// registry of loaded bundles are safe from any thread, but the objects the assets make are for the main thread.
/// </summary>
public sealed partial class Bundle
{
    private static readonly object s_RegistryGate = new();
    private static readonly List<Bundle> s_Loaded = new();

    private readonly BundleArchive m_Archive;
    private readonly AssetCache<(BundleAssetInfo Info, Type Type)> m_Cache = new();
    private volatile bool m_Unloaded;

    private Bundle(BundleArchive archive, string name, string source)
    {
        m_Archive = archive;
        Name = name;
        Source = source;
    }

    /// <summary>The bundle's name: the name stored in its index (its manifest path), else the file name it was opened from.</summary>
    public string Name { get; }

    /// <summary>Where it was opened from, for messages ("file /data/ui/main.gbundle at 0", "memory", "stream").</summary>
    public string Source { get; }

    /// <summary>True once <see cref="Unload"/> has run.</summary>
    public bool IsUnloaded => m_Unloaded;

    /// <summary>The assets of the index, in index order.</summary>
    public IReadOnlyList<BundleAssetInfo> Assets => m_Archive.Index.Assets;

    /// <summary>Every bundle open now, in opening order.</summary>
    public static IReadOnlyList<Bundle> AllLoaded
    {
        get
        {
            lock (s_RegistryGate)
                return s_Loaded.ToArray();
        }
    }

    /// <summary>Full names of every asset, in index order.</summary>
    public string[] GetAllAssetNames() => Assets.Select(a => a.Name).ToArray();

    /// <summary>Names of the scenes the bundle holds (file names without extension).</summary>
    public string[] GetAllScenePaths() =>
        Assets.Where(a => string.Equals(a.Type, AssetKind.Scene, StringComparison.OrdinalIgnoreCase)).Select(a => a.Stem).ToArray();

    /// <summary>True when the bundle holds an asset answering to the name (full name, file name or file name without extension).</summary>
    public bool Contains(string name) => !string.IsNullOrEmpty(name) && m_Archive.Find(name).Count > 0;

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are unloaded too;
    /// without, they stay usable by whoever holds them. Unloading twice does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (m_Unloaded)
            return;
        m_Unloaded = true;
        lock (s_RegistryGate)
            s_Loaded.Remove(this);
        m_Archive.Dispose();
        object[] loaded = m_Cache.TakeAll();
        if (unloadAllLoadedObjects)
        {
            foreach (object o in loaded)
                Asset.Release(o);
        }
    }

    /// <summary>Closes every open bundle (see <see cref="Unload"/>).</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (Bundle b in AllLoaded)
            b.Unload(unloadAllLoadedObjects);
    }

    /// <summary>
    /// A scene stored in one of the open bundles, by scene name (ignoring case), or none. Used by the scene manager to load
    /// scenes that are not packaged.
    /// </summary>
    public static SceneAsset? FindScene(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
            return null;
        foreach (Bundle b in AllLoaded)
        {
            foreach (BundleAssetInfo a in b.Assets)
            {
                if (string.Equals(a.Type, AssetKind.Scene, StringComparison.OrdinalIgnoreCase)
                    && (string.Equals(a.Stem, sceneName, StringComparison.OrdinalIgnoreCase)
                        || string.Equals(a.Name, sceneName, StringComparison.OrdinalIgnoreCase)))
                {
                    if (b.TryLoad(a, typeof(SceneAsset), out object? scene, out string error))
                        return (SceneAsset?)scene;
                    EngineLog.Error(error);
                }
            }
        }
        return null;
    }

    /// <summary>Host start and end: closes every bundle still open; what was loaded from them stays as it is.</summary>
    internal static void Reset() => UnloadAll(false);

    /// <summary>Drops one asset from the cache (it is being unloaded on its own).</summary>
    internal void Forget(object asset) => m_Cache.Forget(asset);

    /// <summary>Unused-asset sweep, first half: the cache stops keeping its objects alive.</summary>
    internal void WeakenCache() => m_Cache.Weaken();

    /// <summary>Unused-asset sweep, second half: entries of collected objects go.</summary>
    internal void PruneCache() => m_Cache.Prune();

    private static void Register(Bundle b)
    {
        lock (s_RegistryGate)
            s_Loaded.Add(b);
    }

    public override string ToString() => $"bundle \"{Name}\"";
}
