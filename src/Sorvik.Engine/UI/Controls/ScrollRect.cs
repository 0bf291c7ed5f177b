// A scroll view: its content moves under the viewport by drags and the wheel, glides on with inertia after a drag, and
// springs back (or is held) at the edges.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// Moves <see cref="Content"/> (its anchored position) inside <see cref="Viewport"/> (default: this object) on the enabled
/// axes. A drag moves it with the pointer; after the drag, with <see cref="Inertia"/>, it keeps the drag's velocity,
/// slowed by <see cref="DecelerationRate"/> per second. Past an edge, <see cref="MovementType.Elastic"/> lets it stretch
/// and springs it back within <see cref="Elasticity"/> seconds, <see cref="MovementType.Clamped"/> holds it at the edge.
/// The wheel moves it by <see cref="ScrollSensitivity"/> units per step. Time is the frame clock's unscaled time.
/// <see cref="OnValueChanged"/> gets the normalized position when it moved. Main thread only.
/// </summary>
[RequiresRectTransform]
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICopyRemap
{
    /// <summary>
    /// Held non-null by the OnValueChanged setter, which swaps a null for an empty event, so
    /// LateUpdate can invoke it unchecked.
    /// </summary>
    private UIEvent<Vector2> m_OnValueChanged = new();
    private bool m_Dragging;
    /// <summary>
    /// m_PointerStart is in the viewport's local space and m_ContentStart is an anchored position;
    /// both are taken once when a drag begins. m_PrevPosition is the anchored position LateUpdate
    /// last recorded, used for the drag velocity and for detecting a move.
    /// </summary>
    private Vector2 m_PointerStart, m_ContentStart, m_PrevPosition;
    /// <summary>
    /// Both are in the viewport's local space and only as fresh as the last UpdateBounds.
    /// Normalized and CalculateOffset read them without refreshing, so callers update first.
    /// </summary>
    private Rect m_ViewBounds, m_ContentBounds;
    private bool m_HasPrev;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// The fraction of speed left after one second: at 0.135, a glide of 1000 units per second is
    /// down to 135 a second later.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    public Vector2 Velocity { get; set; }
    public UIEvent<Vector2> OnValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new UIEvent<Vector2>(); }

    public bool IsDragging => m_Dragging;

    /// <summary>
    /// The cast relies on the RequiresRectTransform attribute of the class.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        // On a failed conversion the drag never starts, so OnDrag ignores the moves that follow.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out m_PointerStart)) return;
        m_ContentStart = Content.AnchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag rather than from the last event, so errors don't add
        // up and edge resistance isn't applied on top of itself.
        Vector2 position = m_ContentStart + (local - m_PointerStart);
        // The argument is the move still to be made, because the cached bounds describe the
        // content where it is now.
        Vector2 offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // The offset has just put the content exactly at the edge; subtracting the damped
            // part, which has the offset's sign, lets it stretch back out by less than the pointer
            // moved.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, m_ViewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, m_ViewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) m_Dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        Vector2 delta = data.ScrollDelta;
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // A view that scrolls on one axis takes the stronger wheel component, so a sideways
            // wheel still moves a vertical list: (3, 1) becomes (3, -1) above, then (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        Vector2 position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is limited here. An elastic view may be wheeled past its edge, and
        // LateUpdate springs it back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void LateUpdate()
    {
        if (Content is null) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        // With no pending move, this is how far the content already sits past an edge, which can
        // also happen when a rectangle is resized without any scrolling.
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!m_Dragging && dt > 0 && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            Vector2 position = Content.AnchoredPosition;
            Vector2 v = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float speed = axis == 0 ? v.X : v.Y;
                float p = axis == 0 ? position.X : position.Y;
                // Axes are handled separately: one can spring back while the other still glides.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // The glide speed is handed to the spring, so content that runs over an edge
                    // slows and returns without a jump.
                    p = SmoothDamp(p, p + off, ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate. The
                    // cut-off below ends a glide that would otherwise only approach zero.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    p += speed * dt;
                }
                else
                {
                    speed = 0;
                }

                if (axis == 0) { position.X = p; v.X = speed; } else { position.Y = p; v.Y = speed; }
            }
            Velocity = v;
            if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (m_Dragging && Inertia && dt > 0)
        {
            // Must run before m_PrevPosition is overwritten below. The blend smooths uneven
            // frames: at dt 0.02 the new sample weighs 0.2, from 0.1 up it replaces the old value.
            // Holding the pointer still feeds in zeros, so releasing after a pause gives little or
            // no glide.
            Vector2 newVelocity = (Content.AnchoredPosition - m_PrevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, Math.Min(1, dt * 10));
        }
        if (!m_HasPrev || Content.AnchoredPosition != m_PrevPosition)
        {
            UpdateBounds();
            // The first pass only records a position. Later moves, by input or by code, are
            // reported at most once per frame.
            if (m_HasPrev) m_OnValueChanged.Invoke(NormalizedPosition);
            m_PrevPosition = Content.AnchoredPosition;
            m_HasPrev = true;
        }
    }

    protected override void OnDisable()
    {
        m_Dragging = false;
        Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Drags, the wheel and LateUpdate move the content through here, which keeps the coordinate of
    /// a disabled axis unchanged. SetNormalizedPosition writes the position directly.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        if (position != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null) return;
        UpdateBounds();
        float contentSize = axis == 0 ? m_ContentBounds.Width : m_ContentBounds.Height;
        float viewSize = axis == 0 ? m_ViewBounds.Width : m_ViewBounds.Height;
        float viewMin = axis == 0 ? m_ViewBounds.XMin : m_ViewBounds.YMin;
        float contentMin = axis == 0 ? m_ContentBounds.XMin : m_ContentBounds.YMin;
        // 0 lines up the minimum edges, 1 the maximum edges. With a 500 wide content, a 200 wide
        // view starting at 0 and value 0.5, the content's minimum goes to -150. Values outside 0
        // to 1 are not clamped.
        float target = viewMin - value * (contentSize - viewSize);
        float move = target - contentMin;
        if (MathF.Abs(move) < 0.01f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += move; else p.Y += move;
        Content.AnchoredPosition = p;
        // Stops the glide on this axis only, so it doesn't carry the content away from the
        // position just set.
        Velocity = axis == 0 ? new Vector2(0, Velocity.Y) : new Vector2(Velocity.X, 0);
        UpdateBounds();
    }

    private float Normalized(int axis)
    {
        float contentSize = axis == 0 ? m_ContentBounds.Width : m_ContentBounds.Height;
        float viewSize = axis == 0 ? m_ViewBounds.Width : m_ViewBounds.Height;
        float viewMin = axis == 0 ? m_ViewBounds.XMin : m_ViewBounds.YMin;
        float contentMin = axis == 0 ? m_ContentBounds.XMin : m_ContentBounds.YMin;
        // Nothing to scroll, and the division below would be by zero; the answer is just which
        // side the content lies on.
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>View and content rectangles in the viewport's local space; content smaller than the view counts as the
    /// view's size, placed by the content's pivot.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        m_ViewBounds = view.Rect;
        if (Content is null) { m_ContentBounds = default; return; }
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        // A viewport scaled to zero has no inverse; the content bounds then keep their previous
        // value.
        if (!Matrix4x4.Invert(view.LocalToWorldMatrix, out var toView)) return;
        // Inverted extremes, so the first corner replaces both. The result is the upright box
        // around the corners, even for rotated content.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        Vector2 size = max - min, center = (min + max) / 2;
        Vector2 excess = m_ViewBounds.Size - size;
        Vector2 pivot = Content.Pivot;
        // Widens the box away from the pivot. With a 200 wide view and content spanning 0 to 100,
        // pivot 0 moves the centre from 50 to 100, giving 0 to 200, so small content rests against
        // its pivot's side.
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = m_ViewBounds.Width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = m_ViewBounds.Height; }
        m_ContentBounds = new Rect(center - size / 2, size);
    }

    /// <summary>
    /// Returns the correction to add after a move of delta, zero when no edge is passed. Content
    /// from -300 to 200 in a view from 0 to 200, moved by -20, ends at 180 and gets +20.
    /// UpdateBounds makes the content at least as large as the view, so one edge per axis is enough
    /// to check.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        Vector2 min = m_ContentBounds.Min, max = m_ContentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            if (min.X > m_ViewBounds.XMin) offset.X = m_ViewBounds.XMin - min.X;
            else if (max.X < m_ViewBounds.XMax) offset.X = m_ViewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            if (max.Y < m_ViewBounds.YMax) offset.Y = m_ViewBounds.YMax - max.Y;
            else if (min.Y > m_ViewBounds.YMin) offset.Y = m_ViewBounds.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Resistance grows with the stretch, and the result stays below the view size: in a 200 unit
    /// view, 100 gives about 43 and 400 about 105.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/> reaching it in about <paramref name="smoothTime"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below finite when Elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power of -x and stays between 0 and 1 for long frames, so the
        // spring doesn't blow up.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side, such as 10 to 21 for a
        // target of 20. It then stops there with zero velocity. dt must be above zero, which
        // LateUpdate checks.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    void ICopyRemap.RemapCopy(IReadOnlyDictionary<object, object> map)
    {
        m_OnValueChanged = m_OnValueChanged.CloneForCopy(map);
        // A copy starts outside any drag, and its first LateUpdate records a position without
        // raising the event.
        m_Dragging = false;
        m_HasPrev = false;
    }
}
