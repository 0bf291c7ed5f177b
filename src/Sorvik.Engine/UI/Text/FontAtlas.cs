// A font's glyph atlas: glyph pictures of every size asked for, packed into one texture the UI draws text from.
namespace Sorvik.Engine;

/// <summary>
/// The glyphs of one font rasterised by the host's <see cref="IGlyphRasterizer"/> and packed in shelves into a white
/// texture whose alpha is the coverage. Glyphs are added as texts ask for them; the texture grows (and
/// <see cref="Version"/> moves on, so texts rebuild their meshes) when it is full. Without a rasterizer (headless host)
/// there is no atlas and texts lay out from the font's metrics alone. Main thread only.
/// </summary>
public sealed class FontAtlas
{
    private const int Padding = 1;
    private static readonly Dictionary<Font, FontAtlas> s_Atlases = new(ReferenceEqualityComparer.Instance);
    private readonly Font m_Font;
    private readonly Dictionary<(int CodePoint, int Size), Glyph> m_Glyphs = new();
    private int m_ShelfX, m_ShelfY, m_ShelfHeight;

    /// <summary>A packed glyph: its rectangle in the texture (pixels, origin top left) and offsets from the pen.</summary>
    public readonly record struct Glyph(Rect Rect, int OffsetX, int OffsetY);

    private FontAtlas(Font font)
    {
        m_Font = font;
        Texture = new Texture2D(512, 512) { Name = font.Name + " glyphs" };
    }

    /// <summary>The rasterizer of the current host, or none (set by the window host).</summary>
    public static IGlyphRasterizer? Rasterizer { get; set; }

    public Texture2D Texture { get; private set; }

    /// <summary>Changes whenever glyph rectangles change (the texture grew).</summary>
    public int Version { get; private set; }

    /// <summary>The font's atlas when the host rasterises glyphs and the font has TrueType data, else none.</summary>
    public static FontAtlas? For(Font font)
    {
        if (Rasterizer is null || font.TrueTypeData is null) return null;
        if (!s_Atlases.TryGetValue(font, out var atlas))
        {
            _ = font.Metrics;
            s_Atlases[font] = atlas = new FontAtlas(font);
        }
        return atlas;
    }

    /// <summary>Makes sure the glyphs are in the atlas (rasterising the missing ones in one call per size).</summary>
    public void Request(IEnumerable<(int CodePoint, int Size)> glyphs)
    {
        Dictionary<int, List<int>>? missing = null;
        foreach (var g in glyphs)
        {
            if (g.Size <= 0 || m_Glyphs.ContainsKey(g)) continue;
            missing ??= new();
            if (!missing.TryGetValue(g.Size, out var list)) missing[g.Size] = list = new();
            if (!list.Contains(g.CodePoint)) list.Add(g.CodePoint);
        }
        if (missing is null || Rasterizer is null || m_Font.TrueTypeData is null) return;
        foreach (var (size, cps) in missing)
        {
            IReadOnlyList<GlyphBitmap> bitmaps;
            try { bitmaps = Rasterizer.Rasterize(m_Font.TrueTypeData, size, cps); }
            catch (Exception e) when (e is InvalidOperationException or InvalidDataException)
            {
                EngineLog.Warning($"Glyphs of \"{m_Font.Name}\" at {size} px could not be rasterised: {e.Message}");
                bitmaps = Array.Empty<GlyphBitmap>();
            }
            foreach (var b in bitmaps) Add(b, size);
            foreach (int cp in cps) m_Glyphs.TryAdd((cp, size), new Glyph(default, 0, 0));
        }
        Texture.Apply();
    }

    /// <summary>The packed glyph, if it was requested and rasterised.</summary>
    public bool TryGet(int codePoint, int size, out Glyph glyph) => m_Glyphs.TryGetValue((codePoint, size), out glyph);

    private void Add(GlyphBitmap b, int size)
    {
        if (b.Width <= 0 || b.Height <= 0)
        {
            m_Glyphs[(b.CodePoint, size)] = new Glyph(default, b.OffsetX, b.OffsetY);
            return;
        }
        int w = b.Width + 2 * Padding, h = b.Height + 2 * Padding;
        if (m_ShelfX + w > Texture.Width) { m_ShelfY += m_ShelfHeight; m_ShelfX = 0; m_ShelfHeight = 0; }
        while (m_ShelfY + h > Texture.Height || w > Texture.Width) Grow();
        int x = m_ShelfX + Padding, y = m_ShelfY + Padding;
        var pixels = Texture.RawPixels;
        for (int row = 0; row < b.Height; row++)
        {
            for (int col = 0; col < b.Width; col++)
                pixels[(y + row) * Texture.Width + x + col] = new Color32(255, 255, 255, b.Coverage[row * b.Width + col]);
        }

        m_Glyphs[(b.CodePoint, size)] = new Glyph(new Rect(x, y, b.Width, b.Height), b.OffsetX, b.OffsetY);
        m_ShelfX += w;
        m_ShelfHeight = Math.Max(m_ShelfHeight, h);
    }

    private void Grow()
    {
        int w = Texture.Width, h = Texture.Height;
        int nw = w < h ? w * 2 : w, nh = w < h ? h : h * 2;
        var old = Texture.RawPixels;
        var next = new Color32[nw * nh];
        for (int row = 0; row < h; row++) Array.Copy(old, row * w, next, row * nw, w);
        Texture.Reinitialize(nw, nh, next);
        Version++;
    }

    /// <summary>Drops every atlas (a host ends).</summary>
    internal static void Reset()
    {
        foreach (var a in s_Atlases.Values) a.Texture.Destroy();
        s_Atlases.Clear();
        Rasterizer = null;
    }
}
