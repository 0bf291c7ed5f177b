// What a content build produced: where, which version, the list digests the configuration must announce, the manifest.
namespace Sorvik.Content;

public sealed class BuildResult
{
    /// <summary>The packaged-content folder ("StreamingAssets").</summary>
    public string StreamingAssetsPath { get; init; } = "";

    /// <summary>The packaged resources folder ("Resources"), with VersionCode.txt and files.txt.</summary>
    public string ResourcesPath { get; init; } = "";

    /// <summary>Root of the update trees ("update"), or empty when none was written.</summary>
    public string UpdatePath { get; init; } = "";

    public string Version { get; init; } = "";

    /// <summary>MD5 of the plain "files.txt" of the update tree (the configuration's "ResUpdateFileMd5").</summary>
    public string FilesMd5 { get; init; } = "";

    /// <summary>MD5 of the low-resolution tree's "files.txt" ("ResUpdateFileMd5_LowRes"), or empty.</summary>
    public string FilesMd5LowRes { get; init; } = "";

    /// <summary>The manifest written into the manifest bundle.</summary>
    public Sorvik.Engine.BundleManifest Manifest { get; init; } = new();

    /// <summary>Entries of the packaged file list.</summary>
    public IReadOnlyList<FileListEntry> Files { get; init; } = Array.Empty<FileListEntry>();
}
