// The transform of UI objects: a rectangle placed by anchors in the parent's rectangle, a pivot and a size.
// Layout space has its origin at the bottom left and y pointing up; GetWorldRect gives screen pixels in that space.
using System.Numerics;

namespace Sorvik.Engine;

public class RectTransform : Transform
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_SizeDelta = new(100f, 100f);
    private Vector2 m_AnchoredPosition;

    internal RectTransform(SceneObject owner) : base(owner) { }

    public Vector2 AnchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }
    public Vector2 AnchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }
    public Vector2 Pivot { get => m_Pivot; set => m_Pivot = value; }
    public Vector2 SizeDelta { get => m_SizeDelta; set => m_SizeDelta = value; }

    /// <summary>Position of the pivot relative to the anchor reference point, in parent units.</summary>
    public Vector2 AnchoredPosition { get => m_AnchoredPosition; set => m_AnchoredPosition = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            Vector2 offset = value - OffsetMin;
            m_SizeDelta -= offset;
            m_AnchoredPosition += offset * (Vector2.One - m_Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            m_SizeDelta += offset;
            m_AnchoredPosition += offset * m_Pivot;
        }
    }

    /// <summary>The rectangle in this object's local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = ParentSize * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
            return new Rect(-m_Pivot * size, size);
        }
    }

    /// <summary>Position of the pivot in the parent's local space, from anchors and anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            if (m_IsScreenRoot || Parent is not RectTransform p) return new Vector3(m_AnchoredPosition, m_LocalPosition.Z);
            Rect pr = p.Rect;
            Vector2 anchorRef = pr.Min + pr.Size * (m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot);
            return new Vector3(anchorRef + m_AnchoredPosition, m_LocalPosition.Z);
        }
        set
        {
            Vector3 current = LocalPosition;
            m_AnchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
            m_LocalPosition = new Vector3(m_LocalPosition.X, m_LocalPosition.Y, value.Z);
        }
    }

    /// <summary>Screen rectangle of this object in layout space (pixels, origin bottom left, y up): the bounds of
    /// its four corners through the world matrix.</summary>
    public Rect GetWorldRect()
    {
        Rect r = Rect;
        Matrix4x4 m = LocalToWorldMatrix;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(r.Min, m);
        c[1] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        c[2] = Vector2.Transform(r.Max, m);
        c[3] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        Vector2 min = c[0], max = c[0];
        for (int i = 1; i < 4; i++) { min = Vector2.Min(min, c[i]); max = Vector2.Max(max, c[i]); }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Rect r = Rect;
        Matrix4x4 m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 parent = ParentSize;
        Vector2 sd = m_SizeDelta;
        float anchored = i == 0 ? (m_AnchorMax.X - m_AnchorMin.X) * parent.X : (m_AnchorMax.Y - m_AnchorMin.Y) * parent.Y;
        if (i == 0) sd.X = size - anchored; else sd.Y = size - anchored;
        m_SizeDelta = sd;
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 ParentSize => !m_IsScreenRoot && Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    internal override void CopyFrom(Transform source)
    {
        base.CopyFrom(source);
        if (source is RectTransform r)
        {
            m_AnchorMin = r.m_AnchorMin;
            m_AnchorMax = r.m_AnchorMax;
            m_Pivot = r.m_Pivot;
            m_SizeDelta = r.m_SizeDelta;
            m_AnchoredPosition = r.m_AnchoredPosition;
        }
        else
        {
            m_AnchoredPosition = new Vector2(source.LocalPosition.X, source.LocalPosition.Y);
        }
    }
}
