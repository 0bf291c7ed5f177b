// Draws the engine's draw calls into a pixel buffer without a graphics device: camera renders of the headless host.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// Pixels row 0 at the top (drawing space). Rectangles, textures (nearest texel) and quads (two triangles with colour and
/// texture coordinates interpolated) are blended over what is there by their alpha, inside the current clip. Text calls
/// draw nothing (there are no glyphs without a window); UI text reaches it as quads. Main thread only.
/// </summary>
internal sealed class SoftwareRenderer : IRenderer
{
    /// <summary>
    /// Each entry is already intersected with the one beneath it, so the top alone is the effective
    /// clip. An empty stack leaves the whole buffer open.
    /// </summary>
    private readonly Stack<Rect> m_Clips = new();

    public SoftwareRenderer(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    /// <summary>
    /// Ignores the clip and replaces every pixel, alpha included, where the other calls blend.
    /// </summary>
    public void Clear(Color32 color) => Array.Fill(Pixels, color);

    public void DrawRect(Rect rect, Color32 color)
    {
        var (x0, y0, x1, y1) = Bounds(rect);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) Blend(x, y, color);
    }

    public void DrawTexture(Texture2D texture, Rect src, Rect dst, Color32 tint)
    {
        // The size test also guards the divisions by dst.Width and dst.Height below.
        if (texture.IsDestroyed || dst.Width <= 0 || dst.Height <= 0) return;
        var (x0, y0, x1, y1) = Bounds(dst);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // Samples at the pixel's centre, hence the 0.5. With src 10 wide at 0 and dst 20
                // wide at 10, pixel 12 gives 2.5 / 20 * 10 = 1.25, which is texel 1.
                float u = src.X + (x + 0.5f - dst.X) / dst.Width * src.Width, v = src.Y + (y + 0.5f - dst.Y) / dst.Height * src.Height;
                Blend(x, y, Multiply(Texel(texture, u / texture.Width, v / texture.Height), tint));
            }
        }
    }

    public void DrawText(Font? font, string text, Vector2 position, float size, Color32 color) { }

    /// <summary>
    /// Assumes half the size as the width of each text element: "abc" at size 20 measures 30 by 20.
    /// </summary>
    public Vector2 MeasureText(Font? font, string text, float size) =>
        new(new System.Globalization.StringInfo(text ?? string.Empty).LengthInTextElements * size * 0.5f, size);

    public void DrawQuads(Texture2D? texture, ReadOnlySpan<QuadVertex> vertices)
    {
        // A trailing group of fewer than four vertices is skipped: six vertices draw one quad.
        for (int q = 0; q + 3 < vertices.Length; q += 4)
        {
            // The two triangles share the diagonal from the first to the third vertex, so the
            // vertices must run around the quad, not across it.
            Triangle(texture, vertices[q], vertices[q + 1], vertices[q + 2]);
            Triangle(texture, vertices[q], vertices[q + 2], vertices[q + 3]);
        }
    }

    public void PushClip(Rect rect)
    {
        if (m_Clips.Count > 0)
        {
            var top = m_Clips.Peek();
            float x0 = MathF.Max(top.X, rect.X), y0 = MathF.Max(top.Y, rect.Y);
            // The outer Max stops clips that don't overlap from getting a negative size: 0..10
            // with 20..30 gives 20..20, which is empty. It is still pushed, so that each PopClip
            // matches its PushClip.
            rect = Rect.MinMaxRect(x0, y0, MathF.Max(x0, MathF.Min(top.XMax, rect.XMax)), MathF.Max(y0, MathF.Min(top.YMax, rect.YMax)));
        }
        m_Clips.Push(rect);
    }

    public void PopClip()
    {
        if (m_Clips.Count > 0) m_Clips.Pop();
    }

    private void Triangle(Texture2D? texture, in QuadVertex a, in QuadVertex b, in QuadVertex c)
    {
        Vector2 p0 = a.Position, p1 = b.Position, p2 = c.Position;
        // Twice the signed area; the sign follows the vertex direction. Dividing the weights by it
        // makes them positive inside for either direction.
        float area = Cross(p1 - p0, p2 - p0);
        // A triangle with almost no area covers nothing and would make the division below blow up.
        if (MathF.Abs(area) < 1e-6f) return;
        var (x0, y0, x1, y1) = Bounds(Rect.MinMaxRect(MathF.Min(p0.X, MathF.Min(p1.X, p2.X)), MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y)),
            MathF.Max(p0.X, MathF.Max(p1.X, p2.X)), MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        // One shared colour skips the mixing, and also its truncation, which could turn 255 into
        // 254.
        bool plain = a.Color == b.Color && b.Color == c.Color;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Barycentric weights, summing to 1; a negative one means the pixel centre lies
                // outside. For (0,0), (4,0), (0,4) the area is 16, and the centre (0.5, 0.5) gets
                // 12/16 = 0.75, 0.125 and 0.125.
                float w0 = Cross(p1 - p, p2 - p) / area, w1 = Cross(p2 - p, p0 - p) / area, w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                Color32 col = plain ? a.Color : Mix(a.Color, b.Color, c.Color, w0, w1, w2);
                if (texture is not null && !texture.IsDestroyed)
                {
                    Vector2 uv = a.Uv * w0 + b.Uv * w1 + c.Uv * w2;
                    col = Multiply(Texel(texture, uv.X, uv.Y), col);
                }
                Blend(x, y, col);
            }
        }
    }

    /// <summary>
    /// Turns a rectangle into whole pixels within the clip and the buffer, with the right and
    /// bottom ends exclusive: 2.4..5.6 becomes 2..6, so pixels 2 to 5 are drawn. Blend does no
    /// range check of its own and relies on this.
    /// </summary>
    private (int, int, int, int) Bounds(Rect r)
    {
        if (m_Clips.Count > 0)
        {
            var c = m_Clips.Peek();
            r = Rect.MinMaxRect(MathF.Max(r.XMin, c.XMin), MathF.Max(r.YMin, c.YMin), MathF.Min(r.XMax, c.XMax), MathF.Min(r.YMax, c.YMax));
        }
        int x0 = Math.Clamp((int)MathF.Round(r.XMin), 0, Width), y0 = Math.Clamp((int)MathF.Round(r.YMin), 0, Height);
        int x1 = Math.Clamp((int)MathF.Round(r.XMax), 0, Width), y1 = Math.Clamp((int)MathF.Round(r.YMax), 0, Height);
        // A rectangle outside the clip comes out with its end before its start; raising the end to
        // the start makes the callers' loops run zero times.
        return (x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    /// <summary>
    /// Source-over blending in integers: red 200 at alpha 128 over red 100 gives (200 * 128 + 100 *
    /// 127) / 255 = 150. Alpha builds up the same way, 128 over 128 giving 128 + 63 = 191.
    /// </summary>
    private void Blend(int x, int y, Color32 c)
    {
        if (c.A == 0) return;
        ref var d = ref Pixels[y * Width + x];
        if (c.A == 255) { d = c; return; }
        int a = c.A, ia = 255 - a;
        d = new Color32((byte)((c.R * a + d.R * ia) / 255), (byte)((c.G * a + d.G * ia) / 255), (byte)((c.B * a + d.B * ia) / 255),
            (byte)Math.Min(255, a + d.A * ia / 255));
    }

    private static Color32 Texel(Texture2D t, float u, float v)
    {
        // Coordinates outside 0..1 take the edge texel instead of repeating. The clamp is needed
        // even at exactly 1, which would index one past the last texel.
        int x = Math.Clamp((int)(u * t.Width), 0, t.Width - 1), y = Math.Clamp((int)(v * t.Height), 0, t.Height - 1);
        return t.RawPixels[y * t.Width + x];
    }

    /// <summary>
    /// Treats 255 as one, so a white opaque tint leaves the colour unchanged.
    /// </summary>
    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static Color32 Mix(Color32 a, Color32 b, Color32 c, float wa, float wb, float wc) =>
        new((byte)(a.R * wa + b.R * wb + c.R * wc), (byte)(a.G * wa + b.G * wb + c.G * wc),
            (byte)(a.B * wa + b.B * wb + c.B * wc), (byte)(a.A * wa + b.A * wb + c.A * wc));

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
