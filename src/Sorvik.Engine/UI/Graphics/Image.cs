// The UI image: a sprite (or plain colour) drawn over its rect transform, simple, nine-sliced or filled.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// Draws <see cref="Sprite"/> (or a plain rectangle in <see cref="Graphic.Color"/> without one). <see cref="ImageType.Simple"/>
/// stretches the sprite (keeping its aspect with <see cref="PreserveAspect"/>); <see cref="ImageType.Sliced"/> and
/// <see cref="ImageType.Tiled"/> keep the sprite's borders and stretch the middle; <see cref="ImageType.Filled"/> draws the
/// part <see cref="FillAmount"/> of the sprite from <see cref="FillOrigin"/> (horizontal and vertical; the radial methods
/// draw the whole sprite). Main thread only.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? m_Sprite;
    private Sprite? m_OverrideSprite;
    private ImageType m_Type;
    private bool m_PreserveAspect;
    private bool m_FillCenter = true;
    private FillMethod m_FillMethod = FillMethod.Radial360;
    private float m_FillAmount = 1f;
    private int m_FillOrigin;

    public Sprite? Sprite { get => m_Sprite; set { if (!ReferenceEquals(m_Sprite, value)) { m_Sprite = value; SetAllDirty(); } } }

    /// <summary>Drawn in place of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get => m_OverrideSprite ?? m_Sprite; set { m_OverrideSprite = value; SetAllDirty(); } }

    public ImageType Type { get => m_Type; set { if (m_Type != value) { m_Type = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => m_PreserveAspect; set { m_PreserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => m_FillCenter; set { m_FillCenter = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => m_FillMethod; set { m_FillMethod = value; SetVerticesDirty(); } }

    /// <summary>0..1, the part drawn by <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount { get => m_FillAmount; set { m_FillAmount = Math.Clamp(value, 0f, 1f); SetVerticesDirty(); } }

    /// <summary>Horizontal: 0 left, 1 right; vertical: 0 bottom, 1 top.</summary>
    public int FillOrigin { get => m_FillOrigin; set { m_FillOrigin = value; SetVerticesDirty(); } }

    public bool FillClockwise { get; set; } = true;

    public override Texture2D? MainTexture => OverrideSprite?.Texture ?? Material?.MainTexture;

    /// <summary>Sprite pixels per layout unit: the sprite's pixels per unit over the canvas's reference (100).</summary>
    public float PixelsPerUnit
    {
        get
        {
            float spritePpu = OverrideSprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.SceneObject.GetComponent<CanvasScaler>()?.ReferencePixelsPerUnit ?? 100f;
            return reference > 0 && spritePpu > 0 ? spritePpu / reference : 1f;
        }
    }

    /// <summary>Makes the rect the sprite's size in layout units (anchors collapsed to their minimum).</summary>
    public override void SetNativeSize()
    {
        if (OverrideSprite is not { } s) return;
        var rt = Rt;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height) / PixelsPerUnit;
        SetAllDirty();
    }

    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => OverrideSprite is { } s ? s.Rect.Width / PixelsPerUnit : 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => OverrideSprite is { } s ? s.Rect.Height / PixelsPerUnit : 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = GetPixelAdjustedRect();
        Sprite? s = OverrideSprite;
        Color32 c = Color;
        if (s is null)
        {
            if (m_Type == ImageType.Filled) r = FillRect(r, new Rect(0, 0, 1, 1), out _);
            AddQuad(vh, r, c, new Rect(0, 0, 1, 1));
            return;
        }
        Rect uv = SpriteUv(s);
        switch (m_Type)
        {
            case ImageType.Sliced:
            case ImageType.Tiled:
                if (s.Border != Vector4.Zero) { AddSliced(vh, r, s, uv, c); return; }
                break;
            case ImageType.Filled:
                r = FillRect(r, uv, out uv);
                break;
        }
        if (m_PreserveAspect && m_Type is ImageType.Simple or ImageType.Filled) r = Preserve(r, s);
        if (r.Width > 0 && r.Height > 0) AddQuad(vh, r, c, uv);
    }

    private Rect FillRect(Rect r, Rect uv, out Rect fillUv)
    {
        fillUv = uv;
        float f = m_FillAmount;
        if (m_FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * f, uw = uv.Width * f;
            if (m_FillOrigin == 1) { fillUv = new Rect(uv.XMax - uw, uv.Y, uw, uv.Height); return new Rect(r.XMax - w, r.Y, w, r.Height); }
            fillUv = new Rect(uv.X, uv.Y, uw, uv.Height);
            return new Rect(r.X, r.Y, w, r.Height);
        }
        if (m_FillMethod == FillMethod.Vertical)
        {
            float h = r.Height * f, uh = uv.Height * f;
            // Texture v runs down: the bottom of the rect is the bottom of the texture rectangle.
            if (m_FillOrigin == 1) { fillUv = new Rect(uv.X, uv.Y, uv.Width, uh); return new Rect(r.X, r.YMax - h, r.Width, h); }
            fillUv = new Rect(uv.X, uv.YMax - uh, uv.Width, uh);
            return new Rect(r.X, r.Y, r.Width, h);
        }
        return f <= 0 ? default : r;
    }

    private Rect Preserve(Rect r, Sprite s)
    {
        float aspect = s.Rect.Width / s.Rect.Height;
        var pivot = Rt.Pivot;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    private static Rect SpriteUv(Sprite s)
    {
        float tw = s.Texture.Width, th = s.Texture.Height;
        return new Rect(s.Rect.X / tw, s.Rect.Y / th, s.Rect.Width / tw, s.Rect.Height / th);
    }

    private void AddSliced(VertexHelper vh, Rect r, Sprite s, Rect uv, Color32 c)
    {
        // Border: left, bottom, right, top in texture pixels; in layout units divided by the pixels per unit.
        Vector4 b = s.Border / PixelsPerUnit;
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        float[] xs = [r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        float[] ys = [r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        float[] us = [uv.XMin, uv.XMin + s.Border.X / tw, uv.XMax - s.Border.Z / tw, uv.XMax];
        // v runs down from the top: the bottom row of the rect maps to the bottom of the sprite rectangle.
        float[] vs = [uv.YMax, uv.YMax - s.Border.Y / th, uv.YMin + s.Border.W / th, uv.YMin];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !m_FillCenter) continue;
                var cell = Rect.MinMaxRect(xs[col], ys[row], xs[col + 1], ys[row + 1]);
                if (cell.Width <= 0 || cell.Height <= 0) continue;
                AddQuad(vh, cell, c, Rect.MinMaxRect(us[col], vs[row + 1], us[col + 1], vs[row]));
            }
        }
    }
}
