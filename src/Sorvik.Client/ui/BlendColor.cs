// A UI mesh modifier that blends one colour into every vertex of its element (multiply, add, subtract or replace).
using Sorvik.Engine;
using Sorvik.Lua.HotFix;

namespace UiEffect;

/// <summary>
/// On the object of a UI graphic: whenever the graphic's mesh is rebuilt, each vertex's red, green and blue become the
/// blend of its colour with <see cref="color"/> (clamped to 0..1); the vertex keeps its own alpha. Main thread.
/// </summary>
[NoHook]
public class BlendColor : BaseMeshEffect
{
    public enum BLEND_MODE
    {
        Multiply = 0,
        Additive = 1,
        Subtractive = 2,
        Override = 3,
    }

    public BLEND_MODE blendMode = BLEND_MODE.Multiply;
    public ColorF color = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly List<UIVertex> m_Vertices = new();

    /// <summary>Marks the element's mesh for rebuilding, so that a changed setting shows.</summary>
    public void Refresh() => Graphic?.SetVerticesDirty();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetUIVertexStream(m_Vertices);
        for (int i = 0; i < m_Vertices.Count; i++)
        {
            UIVertex v = m_Vertices[i];
            ColorF c = v.Color;
            ColorF blended;
            switch (blendMode)
            {
                case BLEND_MODE.Multiply: blended = new ColorF(c.R * color.R, c.G * color.G, c.B * color.B, c.A); break;
                case BLEND_MODE.Additive: blended = new ColorF(c.R + color.R, c.G + color.G, c.B + color.B, c.A); break;
                case BLEND_MODE.Subtractive: blended = new ColorF(c.R - color.R, c.G - color.G, c.B - color.B, c.A); break;
                case BLEND_MODE.Override: blended = new ColorF(color.R, color.G, color.B, c.A); break;
                default: continue;
            }
            v.Color = GradientColor.WithOwnAlpha(blended, v.Color.A);
            m_Vertices[i] = v;
        }
        vh.AddUIVertexStream(m_Vertices);
    }
}
