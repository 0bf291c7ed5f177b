// A picture in memory (RGBA pixels, row 0 at the top) that renderers draw; they upload it again after Apply.
namespace Sorvik.Engine;

public partial class Texture2D
{
    private Color32[] m_Pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        m_Pixels = new Color32[width * height];
    }

    public string Name { get; set; } = string.Empty;
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Raised by Apply; renderers compare it with what they uploaded.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    public Color32 GetPixel(int x, int y) => m_Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => m_Pixels[y * Width + x] = c;
    public Color32[] GetPixels32() => (Color32[])m_Pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != m_Pixels.Length) throw new ArgumentException("pixel count does not match the texture size", nameof(pixels));
        Array.Copy(pixels, m_Pixels, pixels.Length);
    }

    /// <summary>Replaces size and pixels at once.</summary>
    public void Reinitialize(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        m_Pixels = (Color32[])pixels.Clone();
        Version++;
    }

    /// <summary>Pixels for renderers, without a copy. Do not keep or change it.</summary>
    internal Color32[] RawPixels => m_Pixels;

    public void Apply() => Version++;

    /// <summary>Frees the picture; renderers drop what they uploaded.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        m_Gray?.Destroy();
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
