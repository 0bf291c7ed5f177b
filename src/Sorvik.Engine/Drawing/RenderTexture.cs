// A texture cameras render into; its pixels are read back after each render, so it can be read and drawn like any texture.
namespace Sorvik.Engine;

/// <summary>
/// <see cref="Camera.Render"/> with this as the camera's target fills <see cref="Texture2D.GetPixels32"/> (row 0 at the
/// top). <see cref="Active"/> is the target <see cref="Texture2D.ReadPixels"/> reads from. Temporary textures come from
/// <see cref="GetTemporary"/> and go back with <see cref="ReleaseTemporary"/>. Main thread only.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height, int depth = 0) : base(width, height)
    {
        Depth = depth;
        Name = $"RenderTexture {width}x{height}";
    }

    /// <summary>Bits of depth buffer asked for (kept; drawing here needs none).</summary>
    public int Depth { get; }

    /// <summary>The target pixel reads come from, or none (the screen).</summary>
    public static RenderTexture? Active { get; set; }

    public static RenderTexture GetTemporary(int width, int height, int depth = 0) => new(width, height, depth);

    public static void ReleaseTemporary(RenderTexture texture)
    {
        if (ReferenceEquals(Active, texture)) Active = null;
        texture?.Destroy();
    }

    /// <summary>Kept for callers; the texture is usable from its creation.</summary>
    public bool Create() => !IsDestroyed;

    public void Release() => Destroy();

    /// <summary>Puts a rendered picture (screen-sized, row 0 at the top) into this texture, scaled to its size by box filter.</summary>
    internal void Receive(Color32[] pixels, int width, int height)
    {
        if (width == Width && height == Height)
        {
            SetPixels32(pixels);
            Apply();
            return;
        }
        var dst = RawPixels;
        float sx = (float)width / Width, sy = (float)height / Height;
        for (int y = 0; y < Height; y++)
        {
            int y0 = (int)(y * sy), y1 = Math.Max(y0 + 1, Math.Min(height, (int)((y + 1) * sy)));
            for (int x = 0; x < Width; x++)
            {
                int x0 = (int)(x * sx), x1 = Math.Max(x0 + 1, Math.Min(width, (int)((x + 1) * sx)));
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int yy = y0; yy < y1; yy++)
                {
                    for (int xx = x0; xx < x1; xx++)
                    {
                        var c = pixels[yy * width + xx];
                        r += c.R; g += c.G; b += c.B; a += c.A; n++;
                    }
                }

                dst[y * Width + x] = n == 0 ? default : new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        }
        Apply();
    }
}
