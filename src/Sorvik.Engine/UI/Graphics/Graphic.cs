// Base of every UI element that draws: colour, material, ray-cast target, and a mesh built on demand and drawn by the canvas.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// A drawable UI element. Subclasses fill the mesh in <see cref="OnPopulateMesh"/> (local space of the rect transform);
/// the mesh is rebuilt when marked dirty or when the rect's size or the canvas scale changed, then
/// <see cref="IMeshModifier"/>s on the object change it, and the canvas draws it each frame through the host's renderer
/// (transformed to screen pixels). The tint that selectables apply (<see cref="CrossFadeColor"/>) multiplies the vertex
/// colours at draw time; a material of the grey UI shader (<see cref="Shader.UIGray"/>) draws colours and texture in greys.
/// Main thread only.
/// </summary>
[RequiresRectTransform]
public abstract class Graphic : Component, ICanvasDrawable
{
    private static Material? s_DefaultMaterial;
    private ColorF m_Color = ColorF.White;
    private Material? m_Material;
    private ColorF m_Tint = ColorF.White;
    private VertexHelper m_Mesh = new();
    private bool m_VerticesDirty = true;
    private Vector2 m_BuiltSize = new(float.NaN);
    private float m_BuiltScale = float.NaN;
    private QuadVertex[] m_DrawBuffer = Array.Empty<QuadVertex>();

    /// <summary>The material every graphic draws with when none is set ("UI/Default").</summary>
    public static Material DefaultGraphicMaterial => s_DefaultMaterial ??= new Material(Shader.Find("UI/Default")!) { Name = "Default UI Material" };

    /// <summary>Base colour of the element (vertex colour).</summary>
    public ColorF Color
    {
        get => m_Color;
        set { if (m_Color != value) { m_Color = value; SetVerticesDirty(); } }
    }

    /// <summary>The material set on this element, or none (then <see cref="DefaultGraphicMaterial"/> is used).</summary>
    public Material? Material
    {
        get => m_Material;
        set { m_Material = value; SetVerticesDirty(); }
    }

    /// <summary>The material drawn with: the one set, else the default.</summary>
    public Material MaterialForRendering => m_Material ?? DefaultGraphicMaterial;

    /// <summary>Whether pointer ray casts hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture the mesh samples (none draws untextured: white).</summary>
    public virtual Texture2D? MainTexture => m_Material?.MainTexture;

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    internal RectTransform Rt => (RectTransform)Transform;

    /// <summary>The tint applied on top of the vertex colours (set by selectables' colour transitions).</summary>
    public ColorF TintColor => m_Tint;

    /// <summary>The number of vertices of the last built mesh.</summary>
    public int VertexCount => m_Mesh.CurrentVertCount;

    /// <summary>The mesh as last built (after the mesh modifiers), for inspection.</summary>
    public IReadOnlyList<UIVertex> Mesh => m_Mesh.Vertices;

    /// <summary>Asks for the mesh to be rebuilt before the next drawing.</summary>
    public virtual void SetVerticesDirty() => m_VerticesDirty = true;

    /// <summary>Layout is recomputed every frame; kept for callers that announce a change.</summary>
    public virtual void SetLayoutDirty() { }

    public virtual void SetMaterialDirty() => m_VerticesDirty = true;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Sets the size to the content's natural size (images: the sprite's pixels).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Sets the tint at once (a duration is accepted and not animated).</summary>
    public void CrossFadeColor(ColorF target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        m_Tint = useAlpha ? target : new ColorF(target.R, target.G, target.B, m_Tint.A);
    }

    /// <summary>Sets the tint's alpha at once.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => m_Tint = new ColorF(m_Tint.R, m_Tint.G, m_Tint.B, alpha);

    /// <summary>Whether a screen point (layout space) lies on this element.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(Rt, screenPoint, eventCamera);

    /// <summary>The element's rect in local space (pixel-snapped when the canvas is pixel perfect).</summary>
    public Rect GetPixelAdjustedRect()
    {
        Rect r = Rt.Rect;
        if (Canvas is not { PixelPerfect: true } c) return r;
        return RectTransformUtility.PixelAdjustRect(Rt, c);
    }

    /// <summary>A local point moved so that it falls on a whole screen pixel when the canvas is pixel perfect.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        if (Canvas is not { PixelPerfect: true } c) return point;
        return RectTransformUtility.PixelAdjustPoint(point, Transform, c);
    }

    /// <summary>Fills the mesh; the default is one quad over the rect in the element's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = GetPixelAdjustedRect();
        AddQuad(vh, r, Color, new Rect(0, 0, 1, 1));
    }

    /// <summary>Adds a quad over a local rectangle with a texture rectangle (0..1, v down).</summary>
    protected static void AddQuad(VertexHelper vh, Rect r, Color32 color, Rect uv)
    {
        vh.AddVert(new UIVertex(new Vector3(r.XMin, r.YMax, 0), color, new Vector2(uv.XMin, uv.YMin)));
        vh.AddVert(new UIVertex(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(uv.XMax, uv.YMin)));
        vh.AddVert(new UIVertex(new Vector3(r.XMax, r.YMin, 0), color, new Vector2(uv.XMax, uv.YMax)));
        vh.AddVert(new UIVertex(new Vector3(r.XMin, r.YMin, 0), color, new Vector2(uv.XMin, uv.YMax)));
    }

    /// <summary>True when the mesh must be rebuilt even though nobody marked it (texts: the glyph atlas changed).</summary>
    protected virtual bool MeshOutdated => false;

    /// <summary>Builds the mesh now if it is dirty or the rect changed size.</summary>
    public void Rebuild()
    {
        Vector2 size = Rt.Rect.Size;
        float scale = Canvas?.ScaleFactor ?? 1f;
        if (!m_VerticesDirty && size == m_BuiltSize && scale == m_BuiltScale && !MeshOutdated) return;
        m_VerticesDirty = false;
        m_BuiltSize = size;
        m_BuiltScale = scale;
        m_Mesh.Clear();
        OnPopulateMesh(m_Mesh);
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IMeshModifier m && comps[i].IsActiveAndEnabled)
            {
                try { m.ModifyMesh(m_Mesh); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
    }

    /// <summary>Draws the mesh in screen space (called by the canvas).</summary>
    public virtual void Draw(IRenderer renderer, Canvas canvas)
    {
        if (GetComponent<Mask>() is { ShowMaskGraphic: false, IsActiveAndEnabled: true }) return;
        Rebuild();
        var verts = m_Mesh.Vertices;
        int n = verts.Count - verts.Count % 4;
        if (n == 0) return;
        if (m_DrawBuffer.Length < n) m_DrawBuffer = new QuadVertex[Math.Max(n, m_DrawBuffer.Length * 2)];
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        ColorF tint = m_Tint;
        ColorF mat = MaterialForRendering.Color;
        float tr = tint.R * mat.R, tg = tint.G * mat.G, tb = tint.B * mat.B, ta = tint.A * mat.A;
        bool plainTint = tr == 1 && tg == 1 && tb == 1 && ta == 1;
        bool gray = IsGray;
        int height = Screen.Height;
        for (int i = 0; i < n; i++)
        {
            UIVertex v = verts[i];
            var w = Vector3.Transform(v.Position, m);
            Color32 c = v.Color;
            if (!plainTint)
                c = new Color32((byte)(c.R * tr + 0.5f), (byte)(c.G * tg + 0.5f), (byte)(c.B * tb + 0.5f), (byte)(c.A * ta + 0.5f));
            if (gray) c = Texture2D.ToGray(c);
            m_DrawBuffer[i] = new QuadVertex(new Vector2(w.X, height - w.Y), v.Uv0, c);
        }
        Texture2D? texture = DrawTexture;
        renderer.DrawQuads(gray ? GrayOf(texture) : texture, m_DrawBuffer.AsSpan(0, n));
    }

    /// <summary>Drawn with the grey UI shader: vertex colours and texture in greys (the texture's grey copy).</summary>
    protected bool IsGray => MaterialForRendering.Shader.Name == Shader.UIGray;

    /// <summary>The texture a grey graphic samples: the grey copy of <paramref name="texture"/> (none stays none).</summary>
    protected static Texture2D? GrayOf(Texture2D? texture) => texture is { IsDestroyed: false } t ? t.GrayCopy() : texture;

    /// <summary>The texture handed to the renderer (normally <see cref="MainTexture"/>).</summary>
    protected virtual Texture2D? DrawTexture => MainTexture ?? m_Material?.MainTexture;

    protected override void OnEnable() => SetAllDirty();

    protected override void CloneFrom(Component source)
    {
        m_Mesh = new VertexHelper();
        m_DrawBuffer = Array.Empty<QuadVertex>();
        m_VerticesDirty = true;
    }
}
