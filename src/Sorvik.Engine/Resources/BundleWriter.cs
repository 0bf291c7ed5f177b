// Builds a stored bundle (head + zip archive with the asset index); used by the content tool, tests and benchmarks.
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Sorvik.Engine;

/// <summary>
/// Collects assets and writes them as one bundle. Each asset becomes an archive entry named after the asset; the index
/// lists them in the order added. Output is deterministic: same assets in the same order give the same bytes.
/// Not thread-safe.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(BundleAssetInfo Info, byte[] Data, bool Compress)> m_Assets = new();
    private readonly HashSet<string> m_Names = new(StringComparer.OrdinalIgnoreCase);

    public BundleWriter(string name = "")
    {
        Name = name;
    }

    /// <summary>The bundle's own name written into its index (its manifest path).</summary>
    public string Name { get; }

    /// <summary>Number of assets added so far.</summary>
    public int Count => m_Assets.Count;

    /// <summary>
    /// Adds one asset. <paramref name="compress"/> null picks by kind: pictures and sounds are stored as they are (already
    /// compressed), everything else is deflated.
    /// </summary>
    public BundleWriter Add(string name, string type, byte[] data, JsonElement? meta = null, bool? compress = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(data);
        name = name.Replace('\\', '/');
        if (name == BundleFormat.IndexEntry)
            throw new ArgumentException($"\"{BundleFormat.IndexEntry}\" is reserved for the asset index", nameof(name));
        if (!m_Names.Add(name))
            throw new ArgumentException($"asset \"{name}\" is already in bundle \"{Name}\"", nameof(name));
        bool deflate = compress ?? type is not (AssetKind.Texture or AssetKind.Sprite or AssetKind.Audio);
        m_Assets.Add((new BundleAssetInfo(name, type, name, meta?.Clone()), data, deflate));
        return this;
    }

    /// <summary>Adds a text asset stored as UTF-8.</summary>
    public BundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds an asset whose content is a JSON document (templates, scenes, shaders, materials, the manifest).</summary>
    public BundleWriter AddJson(string name, string type, string json) => Add(name, type, Encoding.UTF8.GetBytes(json));

    /// <summary>Writes the bundle: <paramref name="headSize"/> zero bytes, then the archive.</summary>
    public void WriteTo(Stream output, long headSize = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(headSize);
        if (headSize > 0)
        {
            var zeros = new byte[Math.Min(headSize, 64 * 1024)];
            for (long left = headSize; left > 0; left -= zeros.Length)
                output.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        // The archive is built in memory first: ZipArchive in create mode writes local offsets relative to the stream start.
        using var archiveBytes = new MemoryStream();
        using (var zip = new ZipArchive(archiveBytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new BundleIndex(Name, m_Assets.Select(a => a.Info).ToList());
            WriteEntry(zip, BundleFormat.IndexEntry, index.ToJson(), true);
            foreach (var (info, data, compress) in m_Assets)
                WriteEntry(zip, info.Entry, data, compress);
        }
        archiveBytes.Position = 0;
        archiveBytes.CopyTo(output);
    }

    /// <summary>The whole stored bundle as bytes.</summary>
    public byte[] ToBytes(long headSize = 0)
    {
        using var ms = new MemoryStream();
        WriteTo(ms, headSize);
        return ms.ToArray();
    }

    /// <summary>Writes the bundle to a file through a temporary file renamed over the target.</summary>
    public void Save(string path, long headSize = 0)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp" + Environment.ProcessId;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                WriteTo(fs, headSize);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] data, bool compress)
    {
        ZipArchiveEntry entry = zip.CreateEntry(name, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        entry.LastWriteTime = BundleFormat.EntryTime;
        using Stream s = entry.Open();
        s.Write(data);
    }
}
