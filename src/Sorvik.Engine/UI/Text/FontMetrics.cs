// Glyph metrics read straight from TrueType tables (cmap, hhea, hmtx, head, loca, glyf), so text lays out the same
// with or without a window. Read-only after construction; safe to share between threads.
using System.Buffers.Binary;

namespace Sorvik.Engine;

/// <summary>
/// Metrics of one TrueType face, in font units: ascender, descender and line gap of the horizontal header, advance widths
/// and glyph bounding boxes. Scale a value to pixels with <see cref="ScaleForPixelHeight"/> (the renderer rasterises at
/// the same scale: ascender minus descender equals the pixel size). A font without data gets a fixed-pitch stand-in.
/// </summary>
public sealed class FontMetrics
{
    private readonly byte[]? m_Data;
    private readonly int m_Hmtx, m_NumHMetrics, m_Loca, m_Glyf, m_NumGlyphs;
    private readonly bool m_LongLoca;
    private readonly (uint Start, uint End, uint Glyph, bool Constant)[] m_Map = Array.Empty<(uint, uint, uint, bool)>();
    private readonly (ushort Start, ushort End, short Delta, int RangeOffsetPos)[] m_Map4 = Array.Empty<(ushort, ushort, short, int)>();

    /// <summary>The fixed-pitch stand-in used for fonts without TrueType data: 1000 units per em, half-em advances.</summary>
    public static FontMetrics Fallback { get; } = new();

    private FontMetrics()
    {
        UnitsPerEm = 1000;
        Ascender = 800;
        Descender = -200;
        LineGap = 0;
    }

    /// <summary>Reads the metric tables of a single-face TrueType file; throws <see cref="InvalidDataException"/> when a
    /// required table is missing or damaged.</summary>
    public FontMetrics(byte[] face)
    {
        m_Data = face ?? throw new ArgumentNullException(nameof(face));
        try
        {
            int head = Table("head"), hhea = Table("hhea"), hmtx = Table("hmtx"), cmap = Table("cmap"), maxp = Table("maxp");
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
                throw new InvalidDataException("font lacks one of the tables head, hhea, hmtx, cmap, maxp");
            UnitsPerEm = U16(head + 18);
            m_LongLoca = S16(head + 50) == 1;
            Ascender = S16(hhea + 4);
            Descender = S16(hhea + 6);
            LineGap = S16(hhea + 8);
            m_NumHMetrics = U16(hhea + 34);
            m_Hmtx = hmtx;
            m_NumGlyphs = U16(maxp + 4);
            m_Loca = Table("loca");
            m_Glyf = Table("glyf");
            (m_Map, m_Map4) = ReadCmap(cmap);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("font tables are damaged", e);
        }
        if (UnitsPerEm == 0 || Ascender - Descender <= 0)
            throw new InvalidDataException("font has no usable vertical metrics");
    }

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Font units to pixels for text of <paramref name="pixelSize"/>: ascender to descender spans the size.</summary>
    public float ScaleForPixelHeight(float pixelSize) => pixelSize / (Ascender - Descender);

    /// <summary>Distance from one baseline to the next, in font units.</summary>
    public int LineHeight => Ascender - Descender + LineGap;

    /// <summary>True when the face has a glyph for the code point.</summary>
    public bool HasGlyph(int codePoint) => m_Data is null ? codePoint is >= 32 and < 127 : GlyphIndex(codePoint) != 0;

    /// <summary>Horizontal advance in font units (that of the missing-glyph box when the face lacks it).</summary>
    public int Advance(int codePoint)
    {
        if (m_Data is null) return codePoint is '\n' or '\r' ? 0 : UnitsPerEm / 2;
        int g = GlyphIndex(codePoint);
        int i = Math.Min(g, m_NumHMetrics - 1);
        return U16(m_Hmtx + 4 * i);
    }

    /// <summary>Bounding box of the glyph's outline in font units (y up from the baseline); empty for blank glyphs.</summary>
    public (int XMin, int YMin, int XMax, int YMax) Bounds(int codePoint)
    {
        if (m_Data is null)
            return codePoint is ' ' or '\n' or '\r' or '\t' ? default : (50, 0, UnitsPerEm / 2 - 50, 700);
        int g = GlyphIndex(codePoint);
        if (m_Loca < 0 || m_Glyf < 0 || g >= m_NumGlyphs) return default;
        int start, end;
        if (m_LongLoca) { start = (int)U32(m_Loca + 4 * g); end = (int)U32(m_Loca + 4 * g + 4); }
        else { start = U16(m_Loca + 2 * g) * 2; end = U16(m_Loca + 2 * g + 2) * 2; }
        if (end <= start) return default;
        int p = m_Glyf + start;
        return (S16(p + 2), S16(p + 4), S16(p + 6), S16(p + 8));
    }

    /// <summary>The glyph index of a code point, 0 (the missing glyph) when unmapped.</summary>
    public int GlyphIndex(int codePoint)
    {
        if (m_Data is null || codePoint < 0) return 0;
        uint cp = (uint)codePoint;
        if (m_Map.Length > 0)
        {
            int lo = 0, hi = m_Map.Length - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                var (s, e, glyph, constant) = m_Map[mid];
                if (cp < s) hi = mid - 1;
                else if (cp > e) lo = mid + 1;
                else return (int)(constant ? glyph : glyph + (cp - s));
            }
            return 0;
        }
        if (cp > 0xFFFF || m_Map4.Length == 0) return 0;
        int l = 0, h = m_Map4.Length - 1;
        while (l <= h)
        {
            int mid = (l + h) >> 1;
            var (s, e, delta, rangePos) = m_Map4[mid];
            if (cp < s)
            {
                h = mid - 1;
            }
            else if (cp > e)
            {
                l = mid + 1;
            }
            else
            {
                int rangeOffset = U16(rangePos);
                if (rangeOffset == 0) return (ushort)(cp + delta);
                int gp = rangePos + rangeOffset + 2 * (int)(cp - s);
                int glyph = U16(gp);
                return glyph == 0 ? 0 : (ushort)(glyph + delta);
            }
        }
        return 0;
    }

    private ((uint, uint, uint, bool)[], (ushort, ushort, short, int)[]) ReadCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int best12 = -1, best4 = -1;
        for (int i = 0; i < n; i++)
        {
            int platform = U16(cmap + 4 + 8 * i), encoding = U16(cmap + 6 + 8 * i);
            int sub = cmap + (int)U32(cmap + 8 + 8 * i);
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            if (format == 12 && best12 < 0) best12 = sub;
            if (format == 4 && best4 < 0) best4 = sub;
        }
        if (best12 >= 0)
        {
            uint groups = U32(best12 + 12);
            var map = new (uint, uint, uint, bool)[groups];
            for (int i = 0; i < groups; i++)
            {
                int g = best12 + 16 + 12 * i;
                map[i] = (U32(g), U32(g + 4), U32(g + 8), false);
            }
            return (map, Array.Empty<(ushort, ushort, short, int)>());
        }
        if (best4 < 0) throw new InvalidDataException("font has no Unicode character map");
        int segX2 = U16(best4 + 6), segs = segX2 / 2;
        int ends = best4 + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        var map4 = new (ushort, ushort, short, int)[segs];
        for (int i = 0; i < segs; i++)
            map4[i] = ((ushort)U16(starts + 2 * i), (ushort)U16(ends + 2 * i), S16(deltas + 2 * i), ranges + 2 * i);
        return (Array.Empty<(uint, uint, uint, bool)>(), map4);
    }

    private int Table(string tag)
    {
        int n = U16(4);
        uint want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            if (U32(rec) == want)
            {
                uint off = U32(rec + 8), len = U32(rec + 12);
                if (off + (ulong)len > (ulong)m_Data!.Length) throw new InvalidDataException($"font table {tag} lies outside the file");
                return (int)off;
            }
        }
        return -1;
    }

    private int U16(int p) => BinaryPrimitives.ReadUInt16BigEndian(m_Data.AsSpan(p, 2));
    private short S16(int p) => BinaryPrimitives.ReadInt16BigEndian(m_Data.AsSpan(p, 2));
    private uint U32(int p) => BinaryPrimitives.ReadUInt32BigEndian(m_Data.AsSpan(p, 4));
}
