// Stand-in of the app store's asset-pack delivery service: packs are found as files on disk, assets as file and offset.
using Sorvik.Engine;

namespace Sorvik.Native;

/// <summary>
/// Retrieves asset packs and locates their assets as a file path and a byte offset, like the phone's delivery service.
/// Here a pack is a folder "&lt;<see cref="PacksRoot"/>&gt;/&lt;pack name&gt;/" and each of its assets is a file of that
/// folder named like the asset, located at offset 0. <see cref="Install"/> records an asset somewhere else (a file that
/// carries the asset behind a head of other bytes, as an installed app bundle does); recorded locations win over files.
/// Every retrieval is recorded in <see cref="Retrieved"/>. Safe from any thread.
/// </summary>
public static class AssetPackDelivery
{
    private static readonly object s_Gate = new();
    private static readonly Dictionary<string, Dictionary<string, AssetLocation>> s_Installed = new(StringComparer.Ordinal);
    private static readonly List<string> s_Retrieved = new();
    private static string? s_Root;

    /// <summary>Folder of the packs: the one set here, else "AssetPacks" beside the packaged content folder.</summary>
    public static string PacksRoot
    {
        get
        {
            lock (s_Gate)
                return s_Root ?? Path.Join(Path.GetDirectoryName(Paths.StreamingAssetsPath) ?? AppContext.BaseDirectory, "AssetPacks");
        }
        set
        {
            lock (s_Gate)
                s_Root = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
        }
    }

    /// <summary>Names of the packs asked for, in the order of the requests.</summary>
    public static IReadOnlyList<string> Retrieved
    {
        get
        {
            lock (s_Gate)
                return s_Retrieved.ToArray();
        }
    }

    /// <summary>Records that the asset of a pack lies in <paramref name="path"/> from byte <paramref name="offset"/> on.</summary>
    public static void Install(string packName, string assetName, string path, long offset)
    {
        ArgumentException.ThrowIfNullOrEmpty(packName);
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        lock (s_Gate)
        {
            if (!s_Installed.TryGetValue(packName, out var assets))
                s_Installed[packName] = assets = new Dictionary<string, AssetLocation>(StringComparer.Ordinal);
            assets[assetName] = new AssetLocation(Path.GetFullPath(path), offset);
        }
    }

    /// <summary>Starts the retrieval of a pack and returns its request at once.</summary>
    public static AssetPackRequest RetrievePack(string packName)
    {
        ArgumentException.ThrowIfNullOrEmpty(packName);
        var request = new AssetPackRequest(packName);
        string root;
        Dictionary<string, AssetLocation> installed;
        lock (s_Gate)
        {
            s_Retrieved.Add(packName);
            root = PacksRoot;
            installed = s_Installed.TryGetValue(packName, out var a) ? new(a, StringComparer.Ordinal) : new(StringComparer.Ordinal);
        }
        Task.Run(() =>
        {
            var found = new Dictionary<string, AssetLocation>(StringComparer.Ordinal);
            try
            {
                string folder = Path.Join(root, packName);
                if (IsPlainName(packName) && Directory.Exists(folder))
                {
                    foreach (string file in Directory.EnumerateFiles(folder))
                        found[Path.GetFileName(file)] = new AssetLocation(Path.GetFullPath(file), 0);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A pack that cannot be listed is a pack that is not there.
            }
            foreach (var (name, location) in installed)
                found[name] = location;
            request.Complete(found);
        });
        return request;
    }

    /// <summary>Forgets the recorded locations, the retrievals and the folder (tests).</summary>
    public static void Reset()
    {
        lock (s_Gate)
        {
            s_Installed.Clear();
            s_Retrieved.Clear();
            s_Root = null;
        }
    }

    private static bool IsPlainName(string name) =>
        name.IndexOfAny(['/', '\\']) < 0 && name is not ("." or "..");
}
