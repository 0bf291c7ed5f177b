// Drawing of an emoji text on the canvas: glyph quads from the font atlas, emoji quads from the material's emoji atlas.
using System.Numerics;
using Sorvik.Engine;

public partial class EmojiText
{
    private List<QuadVertex> m_DrawText = new();
    private List<QuadVertex> m_DrawEmoji = new();

    /// <summary>
    /// The emoji atlas is the main texture of the material set on the component (the scene gives emoji texts such a
    /// material). With one, the emoji quads sample it through their second texture coordinates (lower left origin) in the
    /// element's tint, uncoloured by the text colour, and the glyph quads draw as any text does; without one, or without
    /// emoji quads, the component draws as a plain text.
    /// </summary>
    public override void Draw(IRenderer renderer, Canvas canvas)
    {
        Texture2D? atlas = Material?.MainTexture;
        bool textFallback = FontAtlas.Rasterizer is not null && FontAtlas.For(Font) is null;
        if (atlas == null || textFallback || GetComponent<Mask>() is { ShowMaskGraphic: false, IsActiveAndEnabled: true })
        {
            base.Draw(renderer, canvas);
            return;
        }
        Rebuild();
        if (!m_IsEmojiQuad.Contains(true))
        {
            base.Draw(renderer, canvas);
            return;
        }
        IReadOnlyList<UIVertex> verts = Mesh;
        int quads = Math.Min(verts.Count / 4, m_IsEmojiQuad.Count);
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        ColorF tint = TintColor, mat = MaterialForRendering.Color;
        float tr = tint.R * mat.R, tg = tint.G * mat.G, tb = tint.B * mat.B, ta = tint.A * mat.A;
        int height = Screen.Height;
        m_DrawText.Clear();
        m_DrawEmoji.Clear();
        for (int q = 0; q < quads; q++)
        {
            bool emoji = m_IsEmojiQuad[q];
            for (int k = 4 * q; k < 4 * q + 4; k++)
            {
                UIVertex v = verts[k];
                var w = Vector3.Transform(v.Position, toWorld);
                Color32 c = emoji ? new Color32(255, 255, 255, v.Color.A) : v.Color;
                c = new Color32((byte)(c.R * tr + 0.5f), (byte)(c.G * tg + 0.5f), (byte)(c.B * tb + 0.5f), (byte)(c.A * ta + 0.5f));
                Vector2 uv = emoji ? new Vector2(v.Uv1.X, 1 - v.Uv1.Y) : v.Uv0;
                (emoji ? m_DrawEmoji : m_DrawText).Add(new QuadVertex(new Vector2(w.X, height - w.Y), uv, c));
            }
        }
        if (m_DrawText.Count > 0) renderer.DrawQuads(DrawTexture, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_DrawText));
        renderer.DrawQuads(atlas, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_DrawEmoji));
    }
}
