// Layout constants of the bundle container: an optional head, then a zip archive holding an asset index and the entries.
namespace Sorvik.Engine;

/// <summary>
/// A stored bundle is: an optional head of <c>AssetBundleOffset</c> bytes (any content, skipped by every reader), then a zip
/// archive. The archive holds the index entry <see cref="IndexEntry"/> (JSON, <see cref="BundleIndex"/>) and one entry per
/// asset. Entries are stored with fixed time stamps so a rebuild of unchanged content gives the same bytes and hash.
/// </summary>
public static class BundleFormat
{
    /// <summary>Name of the index entry inside the archive.</summary>
    public const string IndexEntry = "bundle.json";
    /// <summary>Version of the index layout written by <see cref="BundleWriter"/>; readers refuse newer ones.</summary>
    public const int Version = 1;
    /// <summary>File extension of every asset and script bundle.</summary>
    public const string Extension = ".gbundle";
    /// <summary>Name of the manifest bundle (no extension) and of the packaged-content folder.</summary>
    public const string ManifestBundleName = "StreamingAssets";
    /// <summary>Name of the manifest asset inside the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";
    /// <summary>Time stamp given to every archive entry (zip cannot store times before 1980).</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
}
