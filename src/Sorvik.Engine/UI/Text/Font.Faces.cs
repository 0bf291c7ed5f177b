// Fonts from files and bytes: single faces out of TrueType collections, the face's metrics, and the UI's default font.
using System.Buffers.Binary;

namespace Sorvik.Engine;

public partial class Font
{
    /// <summary>The CJK font the UI uses when a text names none (Debian's fonts-wqy-microhei, installed by scripts/setup).</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static readonly object s_DefaultLock = new();
    private static Font? s_Default;
    private FontMetrics? m_Metrics;
    private byte[]? m_MetricsFor;

    /// <summary>
    /// The UI's default font: the CJK face of <see cref="DefaultFontPath"/> (Latin glyphs included), read once per process.
    /// When the file is missing a font without data stands in (fixed-pitch metrics, the renderer's built-in glyphs) and a
    /// warning is logged.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (s_DefaultLock)
            {
                if (s_Default is not null) return s_Default;
                try
                {
                    s_Default = FromFile(DefaultFontPath);
                    s_Default.Name = "wqy-microhei";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    EngineLog.Warning($"UI font \"{DefaultFontPath}\" cannot be read ({e.Message}); texts use fixed-pitch stand-in glyphs");
                    s_Default = new Font("builtin");
                }
                return s_Default;
            }
        }
    }

    /// <summary>Reads a font file; a collection (.ttc) gives its face <paramref name="faceIndex"/>.</summary>
    public static Font FromFile(string path, int faceIndex = 0) =>
        FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), faceIndex);

    /// <summary>A font over TrueType bytes; a collection gives its face <paramref name="faceIndex"/> as a stand-alone file.</summary>
    public static Font FromBytes(string name, byte[] data, int faceIndex = 0)
    {
        byte[] face = IsCollection(data) ? ExtractFace(data, faceIndex) : data;
        var font = new Font(name) { TrueTypeData = face };
        _ = font.Metrics; // refuse damaged data now, not at the first drawing
        return font;
    }

    /// <summary>Metrics of the font's face (fixed-pitch stand-in without data). Collections are reduced to face 0.</summary>
    public FontMetrics Metrics
    {
        get
        {
            byte[]? data = TrueTypeData;
            if (data is null) return FontMetrics.Fallback;
            if (m_Metrics is not null && ReferenceEquals(m_MetricsFor, data)) return m_Metrics;
            if (IsCollection(data))
            {
                data = ExtractFace(data, 0);
                TrueTypeData = data;
            }
            m_Metrics = new FontMetrics(data);
            m_MetricsFor = data;
            return m_Metrics;
        }
    }

    /// <summary>True for a TrueType collection ("ttcf" header).</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>
    /// One face of a TrueType collection as a stand-alone TrueType file: its table directory at offset 0 followed by copies
    /// of its tables (the collection's directory holds absolute offsets, so the tables are moved and the offsets rewritten).
    /// </summary>
    public static byte[] ExtractFace(byte[] collection, int faceIndex)
    {
        ReadOnlySpan<byte> d = collection;
        if (!IsCollection(d)) throw new InvalidDataException("not a TrueType collection");
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(8, 4));
        if (faceIndex < 0 || faceIndex >= faces) throw new InvalidDataException($"the collection has {faces} faces, not a face {faceIndex}");
        int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(12 + 4 * faceIndex, 4));
        if (dir < 0 || dir + 12 > d.Length) throw new InvalidDataException("face directory lies outside the file");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(dir + 4, 2));
        int head = 12 + 16 * tables;
        if (dir + head > d.Length) throw new InvalidDataException("face directory lies outside the file");
        long total = head;
        for (int i = 0; i < tables; i++)
        {
            var rec = d.Slice(dir + 12 + 16 * i, 16);
            uint off = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8, 4)), len = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12, 4));
            if (off + (ulong)len > (ulong)d.Length) throw new InvalidDataException("a font table lies outside the file");
            total += (len + 3) & ~3u;
        }
        var result = new byte[total];
        d.Slice(dir, head).CopyTo(result);
        int at = head;
        for (int i = 0; i < tables; i++)
        {
            var rec = result.AsSpan(12 + 16 * i, 16);
            uint off = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8, 4)), len = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12, 4));
            d.Slice((int)off, (int)len).CopyTo(result.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(rec.Slice(8, 4), (uint)at);
            at += (int)((len + 3) & ~3u);
        }
        return result;
    }
}
