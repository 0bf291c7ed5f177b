// What a host offers to turn glyph outlines into pictures for the UI's font atlases (the window host has one).
namespace Sorvik.Engine;

/// <summary>One rasterised glyph: coverage (0-255, row 0 at the top), its size, and where its picture sits relative
/// to the pen (x from the pen, y down from the line top at the ascender), in pixels.</summary>
public readonly record struct GlyphBitmap(int CodePoint, int Width, int Height, int OffsetX, int OffsetY, byte[] Coverage);

/// <summary>Rasterises glyphs of a TrueType face at a pixel size (ascender to descender spanning the size). Main thread.</summary>
public interface IGlyphRasterizer
{
    IReadOnlyList<GlyphBitmap> Rasterize(byte[] face, int pixelSize, IReadOnlyList<int> codePoints);
}
