// The UI raw image: a whole texture (or a rectangle of it) drawn over its rect transform.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>Draws <see cref="Texture"/>; <see cref="UvRect"/> is the part shown (0..1, origin at the texture's top left).</summary>
public class RawImage : Graphic
{
    private Texture2D? m_Texture;
    private Rect m_UvRect = new(0, 0, 1, 1);

    public Texture2D? Texture { get => m_Texture; set { if (!ReferenceEquals(m_Texture, value)) { m_Texture = value; SetVerticesDirty(); } } }
    public Rect UvRect { get => m_UvRect; set { m_UvRect = value; SetVerticesDirty(); } }

    public override Texture2D? MainTexture => m_Texture ?? Material?.MainTexture;

    /// <summary>Makes the rect the size in pixels of the shown part of the texture.</summary>
    public override void SetNativeSize()
    {
        if (MainTexture is not { } t) return;
        var rt = Rt;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(MathF.Round(t.Width * m_UvRect.Width), MathF.Round(t.Height * m_UvRect.Height));
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        AddQuad(vh, GetPixelAdjustedRect(), Color, m_UvRect);
    }
}
