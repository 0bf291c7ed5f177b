// The UI text component: a string laid out by the text generator in its rect transform and drawn from the font's atlas.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// A text element. <see cref="Value"/> is the string; <see cref="Font"/> (default <see cref="Font.Default"/>, the CJK UI
/// font), <see cref="FontSize"/>, <see cref="FontStyle"/>, <see cref="Alignment"/>, <see cref="LineSpacing"/>,
/// <see cref="SupportRichText"/> and the two overflow modes control the layout. The mesh is the generator's vertices
/// (4 per character, markup included) without the trailing quad, divided by <see cref="PixelsPerUnit"/> and snapped
/// when the canvas is pixel perfect. As a layout element it reports its preferred size. Main thread only.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private Font? m_Font;
    private string m_Value = string.Empty;
    private int m_FontSize = 14;
    private FontStyle m_FontStyle;
    private float m_LineSpacing = 1f;
    private bool m_RichText = true;
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    private bool m_AlignByGeometry;
    private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    private TextGenerator m_Generator = new();
    private TextGenerator m_LayoutGenerator = new();
    private int m_BuiltAtlasVersion = -1;
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];

    /// <summary>The font (the default UI font when none is set).</summary>
    public Font Font
    {
        get => m_Font ?? Font.Default;
        set { if (!ReferenceEquals(m_Font, value)) { m_Font = value; SetAllDirty(); } }
    }

    /// <summary>The displayed string (never null).</summary>
    public virtual string Value
    {
        get => m_Value;
        set
        {
            value ??= string.Empty;
            if (m_Value == value) return;
            m_Value = value;
            SetAllDirty();
        }
    }

    public int FontSize { get => m_FontSize; set { if (m_FontSize != value) { m_FontSize = Math.Max(0, value); SetAllDirty(); } } }
    public FontStyle FontStyle { get => m_FontStyle; set { if (m_FontStyle != value) { m_FontStyle = value; SetAllDirty(); } } }
    public float LineSpacing { get => m_LineSpacing; set { if (m_LineSpacing != value) { m_LineSpacing = value; SetAllDirty(); } } }
    public bool SupportRichText { get => m_RichText; set { if (m_RichText != value) { m_RichText = value; SetAllDirty(); } } }
    public TextAnchor Alignment { get => m_Alignment; set { if (m_Alignment != value) { m_Alignment = value; SetAllDirty(); } } }
    public bool AlignByGeometry { get => m_AlignByGeometry; set { if (m_AlignByGeometry != value) { m_AlignByGeometry = value; SetAllDirty(); } } }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_HorizontalOverflow;
        set { if (m_HorizontalOverflow != value) { m_HorizontalOverflow = value; SetAllDirty(); } }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => m_VerticalOverflow;
        set { if (m_VerticalOverflow != value) { m_VerticalOverflow = value; SetAllDirty(); } }
    }

    /// <summary>Pixels per layout unit: the canvas's scale factor (1 without a canvas).</summary>
    public float PixelsPerUnit => Canvas is { } c && c.ScaleFactor > 0 ? c.ScaleFactor : 1f;

    /// <summary>The generator of the mesh (its vertices are those of the last built mesh, in pixels).</summary>
    public TextGenerator CachedTextGenerator => m_Generator;

    /// <summary>The generator used for preferred sizes.</summary>
    public TextGenerator CachedTextGeneratorForLayout => m_LayoutGenerator;

    public override Texture2D? MainTexture => FontAtlas.For(Font)?.Texture ?? Material?.MainTexture;

    /// <summary>The generation settings for a rectangle of <paramref name="extents"/> layout units.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        float ppu = PixelsPerUnit;
        return new TextGenerationSettings
        {
            Font = Font,
            FontSize = (int)MathF.Round(m_FontSize * ppu),
            FontStyle = m_FontStyle,
            LineSpacing = m_LineSpacing,
            RichText = m_RichText,
            TextAnchor = m_Alignment,
            HorizontalOverflow = m_HorizontalOverflow,
            VerticalOverflow = m_VerticalOverflow,
            GenerationExtents = extents * ppu,
            Pivot = Rt.Pivot,
            Color = Color,
            ScaleFactor = ppu,
            AlignByGeometry = m_AlignByGeometry,
            UpdateBounds = false,
        };
    }

    /// <summary>The pivot of the rectangle point an alignment refers to (upper left is (0, 1)).</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor)
    {
        int row = (int)anchor / 3, col = (int)anchor % 3;
        return new Vector2(col * 0.5f, 1f - row * 0.5f);
    }

    /// <summary>Width of the text on one line, in layout units.</summary>
    public virtual float PreferredWidth => m_LayoutGenerator.GetPreferredWidth(m_Value, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    /// <summary>Height of the text wrapped to the current width, in layout units.</summary>
    public virtual float PreferredHeight =>
        m_LayoutGenerator.GetPreferredHeight(m_Value, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Size.X, 0))) / PixelsPerUnit;

    public virtual float MinWidth => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    protected override bool MeshOutdated => FontAtlas.For(Font) is { } a && a.Version != m_BuiltAtlasVersion;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Font font = Font;
        Vector2 extents = Rt.Rect.Size;
        var settings = GetGenerationSettings(extents);
        m_Generator.PopulateWithErrors(m_Value, settings, SceneObject);
        m_BuiltAtlasVersion = FontAtlas.For(font)?.Version ?? -1;
        var verts = m_Generator.Verts;
        int count = verts.Count - 4;
        if (count <= 0) return;
        float unitsPerPixel = 1f / PixelsPerUnit;
        Vector2 refPoint = new Vector2(verts[0].Position.X, verts[0].Position.Y) * unitsPerPixel;
        Vector2 offset = PixelAdjustPoint(refPoint) - refPoint;
        for (int i = 0; i < count; i++)
        {
            int slot = i & 3;
            UIVertex v = verts[i];
            v.Position = new Vector3(v.Position.X * unitsPerPixel + offset.X, v.Position.Y * unitsPerPixel + offset.Y, 0);
            m_TempVerts[slot] = v;
            if (slot == 3) vh.AddUIVertexQuad(m_TempVerts);
        }
    }

    public override void Draw(IRenderer renderer, Canvas canvas)
    {
        // A window host without glyphs for this font would draw blank boxes: let the renderer write the string instead.
        if (FontAtlas.Rasterizer is not null && FontAtlas.For(Font) is null)
        {
            Rect r = Screen.ToDrawRect(Rt.GetWorldRect());
            if (m_Value.Length > 0) renderer.DrawText(null, m_Value, r.Position, m_FontSize * PixelsPerUnit, Color);
            return;
        }
        base.Draw(renderer, canvas);
    }

    protected override void CloneFrom(Component source)
    {
        base.CloneFrom(source);
        m_Generator = new TextGenerator();
        m_LayoutGenerator = new TextGenerator();
        m_BuiltAtlasVersion = -1;
    }
}
