// Reading rendered pixels into a texture and encoding textures as JPEG or PNG files.
using StbImageWriteSharp;

namespace Sorvik.Engine;

/// <summary>How many colour channels an encoded picture of the texture keeps.</summary>
public enum TextureFormat { RGBA32 = 4, RGB24 = 3, ARGB32 = 5 }

public partial class Texture2D
{
    public Texture2D(int width, int height, TextureFormat format, bool mipChain = false) : this(width, height) => Format = format;

    public TextureFormat Format { get; private set; } = TextureFormat.RGBA32;

    /// <summary>Copies <paramref name="source"/> (pixels, origin top left) of <see cref="RenderTexture.Active"/> into this
    /// texture at (<paramref name="destX"/>, <paramref name="destY"/>); without an active target there is nothing to read
    /// and an error is logged. Call <see cref="Apply"/> afterwards, as for any pixel change.</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        if (RenderTexture.Active is not { IsDestroyed: false } src)
        {
            EngineLog.Error("ReadPixels: no render texture is active; render a camera into one first");
            return;
        }
        int x0 = (int)source.X, y0 = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        var from = src.RawPixels;
        for (int y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            if (sy < 0 || sy >= src.Height || dy < 0 || dy >= Height) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, dx = destX + x;
                if (sx < 0 || sx >= src.Width || dx < 0 || dx >= Width) continue;
                m_Pixels[dy * Width + dx] = from[sy * src.Width + sx];
            }
        }
    }

    /// <summary>The picture as JPEG (quality 1-100); colour channels only.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        byte[] rgb = Channels(3);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, Width, Height, ColorComponents.RedGreenBlue, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>The picture as PNG (with alpha unless the format is <see cref="TextureFormat.RGB24"/>).</summary>
    public byte[] EncodeToPNG()
    {
        bool rgb = Format == TextureFormat.RGB24;
        byte[] data = Channels(rgb ? 3 : 4);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(data, Width, Height, rgb ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private byte[] Channels(int n)
    {
        var result = new byte[Width * Height * n];
        for (int i = 0; i < m_Pixels.Length; i++)
        {
            var c = m_Pixels[i];
            result[i * n] = c.R;
            result[i * n + 1] = c.G;
            result[i * n + 2] = c.B;
            if (n == 4) result[i * n + 3] = c.A;
        }
        return result;
    }
}
