// The sample game's emoji atlas: four small pictures drawn into one texture, and the emoji table that names their cells.
using Sorvik.Engine;

namespace Sorvik.Content;

/// <summary>
/// Draws the emoji atlas of the sample content (a smiling face, a heart, a star and a tick, each in a quarter of a
/// <see cref="Size"/>-pixel square, anti-aliased) and gives the emoji table chat texts look their keys up in: a header line,
/// then one tab-separated line per emoji with its id, key, name, and the lower-left corner and side of its cell in texture
/// coordinates (0 to 1, from the bottom left). The picture is the same on every run.
/// </summary>
public static class EmojiAtlas
{
    public const int Size = 128;

    private const int Samples = 4;

    private static readonly (string Key, string Name, float X, float Y, Func<float, float, Color32> Draw)[] s_Cells =
    [
        ("[:smile]", "smile", 0f, 0.5f, Smile),
        ("[:heart]", "heart", 0.5f, 0.5f, Heart),
        ("[:star]", "star", 0f, 0f, Star),
        ("[:ok]", "ok", 0.5f, 0f, Tick),
    ];

    /// <summary>The emoji table of the atlas (the format emoji texts read).</summary>
    public static string Table
    {
        get
        {
            var lines = new List<string> { "id\tkey\tname\tx\ty\tsize" };
            for (int i = 0; i < s_Cells.Length; i++)
            {
                var c = s_Cells[i];
                lines.Add(FormattableString.Invariant($"{i + 1}\t{c.Key}\t{c.Name}\t{c.X}\t{c.Y}\t0.5"));
            }
            return string.Join("\n", lines) + "\n";
        }
    }

    /// <summary>The atlas picture (row 0 at the top, transparent outside the pictures).</summary>
    public static Texture2D Draw()
    {
        var texture = new Texture2D(Size, Size) { Name = "emoji_atlas" };
        const int cell = Size / 2;
        foreach (var c in s_Cells)
        {
            int left = (int)(c.X * Size), bottom = (int)(c.Y * Size);
            for (int py = 0; py < cell; py++)
            {
                for (int px = 0; px < cell; px++)
                    texture.SetPixel(left + px, Size - 1 - (bottom + py), Supersample(c.Draw, px, py, cell));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Writes the atlas as a PNG file.</summary>
    public static void Write(string path) => File.WriteAllBytes(path, Draw().EncodeToPNG());

    // The average of Samples x Samples points of a pixel, colours weighted by their coverage.
    private static Color32 Supersample(Func<float, float, Color32> draw, int px, int py, int cell)
    {
        float r = 0, g = 0, b = 0, a = 0;
        for (int sy = 0; sy < Samples; sy++)
        {
            for (int sx = 0; sx < Samples; sx++)
            {
                Color32 c = draw((px + (sx + 0.5f) / Samples) / cell, (py + (sy + 0.5f) / Samples) / cell);
                float w = c.A / 255f;
                r += c.R * w; g += c.G * w; b += c.B * w; a += w;
            }
        }

        if (a <= 0) return new Color32(0, 0, 0, 0);
        return new Color32((byte)MathF.Round(r / a), (byte)MathF.Round(g / a), (byte)MathF.Round(b / a),
            (byte)MathF.Round(a / (Samples * Samples) * 255));
    }

    // Each picture: the colour at (u, v) of its cell, both 0 to 1 from the bottom left.
    private static Color32 Smile(float u, float v)
    {
        float d = Distance(u, v, 0.5f, 0.5f);
        if (d > 0.46f) return default;
        if (d > 0.42f) return new Color32(196, 132, 16);
        bool eye = Distance(u, v, 0.35f, 0.62f) < 0.065f || Distance(u, v, 0.65f, 0.62f) < 0.065f;
        bool mouth = d is > 0.21f and < 0.28f && v < 0.42f;
        return eye || mouth ? new Color32(92, 52, 20) : new Color32(255, 206, 52);
    }

    private static Color32 Heart(float u, float v)
    {
        float x = (u - 0.5f) * 2.5f, y = (v - 0.44f) * 2.5f;
        float q = x * x + y * y - 1;
        return q * q * q - x * x * y * y * y <= 0 ? new Color32(232, 40, 72) : default;
    }

    private static Color32 Star(float u, float v)
    {
        Span<(float X, float Y)> points = stackalloc (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = MathF.PI / 2 + i * MathF.PI / 5, radius = i % 2 == 0 ? 0.47f : 0.19f;
            points[i] = (0.5f + radius * MathF.Cos(angle), 0.47f + radius * MathF.Sin(angle));
        }
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            if ((points[i].Y > v) != (points[j].Y > v)
                && u < (points[j].X - points[i].X) * (v - points[i].Y) / (points[j].Y - points[i].Y) + points[i].X)
            {
                inside = !inside;
            }
        }
        return inside ? new Color32(255, 188, 28) : default;
    }

    private static Color32 Tick(float u, float v)
    {
        if (Distance(u, v, 0.5f, 0.5f) > 0.44f) return default;
        bool mark = SegmentDistance(u, v, 0.27f, 0.5f, 0.43f, 0.33f) < 0.055f || SegmentDistance(u, v, 0.43f, 0.33f, 0.74f, 0.68f) < 0.055f;
        return mark ? new Color32(255, 255, 255) : new Color32(56, 176, 84);
    }

    private static float Distance(float u, float v, float x, float y) => MathF.Sqrt((u - x) * (u - x) + (v - y) * (v - y));

    private static float SegmentDistance(float u, float v, float x0, float y0, float x1, float y1)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float t = Math.Clamp(((u - x0) * dx + (v - y0) * dy) / (dx * dx + dy * dy), 0, 1);
        return Distance(u, v, x0 + t * dx, y0 + t * dy);
    }
}
