// A UI mesh modifier that tints its element with a vertical, horizontal or two-way colour gradient.
using Sorvik.Engine;
using Sorvik.Lua.HotFix;

namespace UiEffect;

/// <summary>
/// On the object of a UI graphic: whenever the graphic's mesh is rebuilt, each vertex's colour is multiplied by the
/// gradient colour at its place between the mesh's bounds (which always include the element's origin): bottom to top,
/// left to right, or both. Red, green and blue are clamped to 0..1; the vertex keeps its own alpha. Main thread.
/// </summary>
[NoHook]
public class GradientColor : BaseMeshEffect
{
    public enum DIRECTION
    {
        Vertical = 0,
        Horizontal = 1,
        Both = 2,
    }

    public DIRECTION direction = DIRECTION.Both;
    public ColorF colorTop = ColorF.White;
    public ColorF colorBottom = new(0f, 0f, 0f, 1f);
    public ColorF colorLeft = new(1f, 0f, 0f, 1f);
    public ColorF colorRight = new(0f, 0f, 1f, 1f);

    private readonly List<UIVertex> m_Vertices = new();

    /// <summary>Marks the element's mesh for rebuilding, so that a changed setting shows.</summary>
    public void Refresh() => Graphic?.SetVerticesDirty();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetUIVertexStream(m_Vertices);
        float minX = 0, maxX = 0, minY = 0, maxY = 0;
        foreach (UIVertex v in m_Vertices)
        {
            minX = Math.Min(minX, v.Position.X);
            maxX = Math.Max(maxX, v.Position.X);
            minY = Math.Min(minY, v.Position.Y);
            maxY = Math.Max(maxY, v.Position.Y);
        }
        float width = maxX - minX, height = maxY - minY;
        for (int i = 0; i < m_Vertices.Count; i++)
        {
            UIVertex v = m_Vertices[i];
            ColorF c = v.Color;
            ColorF vertical = Lerp(colorBottom, colorTop, Fraction(v.Position.Y - minY, height));
            ColorF horizontal = Lerp(colorLeft, colorRight, Fraction(v.Position.X - minX, width));
            ColorF tinted;
            switch (direction)
            {
                case DIRECTION.Vertical: tinted = Multiply(c, vertical); break;
                case DIRECTION.Horizontal: tinted = Multiply(c, horizontal); break;
                case DIRECTION.Both: tinted = Multiply(Multiply(c, vertical), horizontal); break;
                default: continue;
            }
            v.Color = WithOwnAlpha(tinted, v.Color.A);
            m_Vertices[i] = v;
        }
        vh.AddUIVertexStream(m_Vertices);
    }

    /// <summary>The colour as bytes, its components clamped to 0..1, with the given alpha byte.</summary>
    internal static Color32 WithOwnAlpha(ColorF c, byte alpha)
    {
        Color32 b = new ColorF(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);
        return new Color32(b.R, b.G, b.B, alpha);
    }

    // Position within a span of no size counts as its start.
    private static float Fraction(float offset, float span) => span > 0 ? Math.Clamp(offset / span, 0f, 1f) : 0f;

    private static ColorF Lerp(ColorF a, ColorF b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static ColorF Multiply(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
