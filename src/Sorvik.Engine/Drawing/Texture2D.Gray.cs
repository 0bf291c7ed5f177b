// The grey copy of a texture that graphics drawn with the grey UI shader sample.
namespace Sorvik.Engine;

public partial class Texture2D
{
    private Texture2D? m_Gray;
    private int m_GrayOf = -1;

    /// <summary>The luminance of a colour (0.299 red, 0.587 green, 0.114 blue), as the grey UI shader draws it.</summary>
    internal static Color32 ToGray(Color32 c)
    {
        byte l = (byte)Math.Clamp((int)MathF.Round(0.299f * c.R + 0.587f * c.G + 0.114f * c.B), 0, 255);
        return new Color32(l, l, l, c.A);
    }

    /// <summary>A copy of this texture in greys (alpha kept), made on first use and again only after the texture changed;
    /// renderers upload it like any texture. Destroyed with this texture. Main thread.</summary>
    internal Texture2D GrayCopy()
    {
        if (m_Gray is not null && m_GrayOf == Version && m_Gray.Width == Width && m_Gray.Height == Height) return m_Gray;
        var pixels = new Color32[m_Pixels.Length];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = ToGray(m_Pixels[i]);
        if (m_Gray is null) m_Gray = new Texture2D(Width, Height) { Name = Name + " (grey)" };
        m_Gray.Reinitialize(Width, Height, pixels);
        m_GrayOf = Version;
        return m_Gray;
    }
}
