// Rasterises glyphs for the UI's font atlases with raylib's TrueType loader (the window host's rasterizer).
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sorvik.Engine;

/// <summary>
/// Loads the glyph pictures of the asked code points at one pixel size (raylib scales so that ascender to descender spans
/// the size, as <see cref="FontMetrics.ScaleForPixelHeight"/> does) and copies their coverage out; raylib's buffers are
/// freed before returning. A code point the face lacks comes back without a picture. Main thread.
/// </summary>
internal sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public IReadOnlyList<GlyphBitmap> Rasterize(byte[] face, int pixelSize, IReadOnlyList<int> codePoints)
    {
        if (codePoints.Count == 0) return Array.Empty<GlyphBitmap>();
        int[] cps = codePoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = face)
        fixed (int* c = cps)
            glyphs = RL.LoadFontData(data, face.Length, pixelSize, c, cps.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException("the font data could not be read");
        try
        {
            var result = new List<GlyphBitmap>(cps.Length);
            for (int i = 0; i < cps.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                Raylib_cs.Image img = g.Image;
                int w = img.Data == null ? 0 : img.Width, h = img.Data == null ? 0 : img.Height;
                var coverage = new byte[Math.Max(0, w * h)];
                if (w > 0 && h > 0)
                {
                    if (img.Format != PixelFormat.UncompressedGrayscale)
                        throw new InvalidDataException($"glyph pictures came as {img.Format}, not grayscale");
                    new ReadOnlySpan<byte>(img.Data, w * h).CopyTo(coverage);
                }
                result.Add(new GlyphBitmap(cps[i], w, h, g.OffsetX, g.OffsetY, coverage));
            }
            return result;
        }
        finally
        {
            RL.UnloadFontData(glyphs, cps.Length);
        }
    }
}
