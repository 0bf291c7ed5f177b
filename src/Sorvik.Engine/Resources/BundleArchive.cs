// Reading side of the container: opens the zip archive of a stored bundle, checks its index, reads entries under a lock.
using System.IO.Compression;

namespace Sorvik.Engine;

/// <summary>
/// The open archive of one bundle. Construction validates the whole container (archive directory, index, every listed
/// entry present) and throws <see cref="InvalidDataException"/> with the reason when anything is wrong. Entry reads may
/// come from several threads: they are serialised on the archive, since a zip archive reads through one stream.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly object m_Gate = new();
    private readonly Stream m_Stream;
    private readonly bool m_OwnsStream;
    private ZipArchive? m_Zip;
    private readonly Dictionary<string, List<BundleAssetInfo>> m_ByFull = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<BundleAssetInfo>> m_ByFile = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<BundleAssetInfo>> m_ByStem = new(StringComparer.OrdinalIgnoreCase);

    public BundleArchive(Stream stream, bool ownsStream)
    {
        m_Stream = stream;
        m_OwnsStream = ownsStream;
        try
        {
            if (!stream.CanRead || !stream.CanSeek)
                throw new InvalidDataException("bundle source must be a readable, seekable stream");
            if (stream.Length < 22)
                throw new InvalidDataException($"bundle is {stream.Length} bytes, too short for an archive");
            try
            {
                m_Zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
            {
                throw new InvalidDataException($"not a bundle archive ({e.Message})");
            }
            ZipArchiveEntry indexEntry = m_Zip.GetEntry(BundleFormat.IndexEntry)
                ?? throw new InvalidDataException($"archive has no asset index \"{BundleFormat.IndexEntry}\"");
            Index = BundleIndex.Parse(ReadWhole(indexEntry));
            foreach (BundleAssetInfo a in Index.Assets)
            {
                if (m_Zip.GetEntry(a.Entry) is null)
                    throw new InvalidDataException($"asset \"{a.Name}\" names the missing entry \"{a.Entry}\"");
                Add(m_ByFull, a.Name, a);
                Add(m_ByFile, a.FileName, a);
                Add(m_ByStem, a.Stem, a);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public BundleIndex Index { get; } = null!;

    public bool IsClosed => m_Zip is null;

    /// <summary>
    /// Assets answering to a name: the full name first, then the file name, then the file name without extension; each
    /// compared ignoring case. Empty when none.
    /// </summary>
    public IReadOnlyList<BundleAssetInfo> Find(string name)
    {
        name = name.Replace('\\', '/');
        if (m_ByFull.TryGetValue(name, out var full))
            return full;
        if (m_ByFile.TryGetValue(name, out var file))
            return file;
        if (m_ByStem.TryGetValue(name, out var stem))
            return stem;
        return Array.Empty<BundleAssetInfo>();
    }

    /// <summary>The stored bytes of an asset; throws <see cref="InvalidDataException"/> when the entry is damaged.</summary>
    public byte[] Read(BundleAssetInfo asset)
    {
        lock (m_Gate)
        {
            ZipArchive zip = m_Zip ?? throw new ObjectDisposedException("bundle", "the bundle has been unloaded");
            ZipArchiveEntry entry = zip.GetEntry(asset.Entry)
                ?? throw new InvalidDataException($"entry \"{asset.Entry}\" is missing");
            try
            {
                return ReadWhole(entry);
            }
            catch (Exception e) when (e is IOException or NotSupportedException)
            {
                throw new InvalidDataException($"entry \"{asset.Entry}\" is damaged ({e.Message})");
            }
        }
    }

    public void Dispose()
    {
        lock (m_Gate)
        {
            m_Zip?.Dispose();
            m_Zip = null;
            if (m_OwnsStream)
                m_Stream.Dispose();
        }
    }

    private static byte[] ReadWhole(ZipArchiveEntry entry) => ZipEntryBytes.Read(entry);

    private static void Add(Dictionary<string, List<BundleAssetInfo>> map, string key, BundleAssetInfo a)
    {
        if (!map.TryGetValue(key, out var list))
            map[key] = list = new List<BundleAssetInfo>(1);
        list.Add(a);
    }
}
