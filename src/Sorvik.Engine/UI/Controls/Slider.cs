// A value between a minimum and a maximum, shown by a fill rect and a handle, set by code or by pressing and dragging.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// <see cref="Value"/> is clamped to [<see cref="MinValue"/>, <see cref="MaxValue"/>] (rounded with
/// <see cref="WholeNumbers"/>); a change calls <see cref="OnValueChanged"/> (not <see cref="SetValueWithoutNotify"/>).
/// The fill rect's anchors span the filled fraction of its parent along <see cref="Direction"/>, the handle's anchors sit
/// at that fraction. A press or drag inside the fill's (or handle's) parent sets the value from the pointer. Main thread.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, ICopyRemap
{
    private float m_Value, m_Min, m_Max = 1;
    private bool m_WholeNumbers;
    private RectTransform? m_FillRect, m_HandleRect;
    private SliderDirection m_Direction;
    private UIEvent<float> m_OnValueChanged = new();

    public UIEvent<float> OnValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new UIEvent<float>(); }

    public RectTransform? FillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public float MinValue { get => m_Min; set { m_Min = value; Set(m_Value, true); UpdateVisuals(); } }
    public float MaxValue { get => m_Max; set { m_Max = value; Set(m_Value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, true); UpdateVisuals(); } }

    public float Value { get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => m_Max == m_Min ? 0 : Math.Clamp((Value - m_Min) / (m_Max - m_Min), 0, 1);
        set => Value = m_Min + (m_Max - m_Min) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => m_Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reverse => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        float lo = Math.Min(m_Min, m_Max), hi = Math.Max(m_Min, m_Max);
        float v = Math.Clamp(input, lo, hi);
        if (m_WholeNumbers) v = MathF.Round(v);
        if (v == m_Value) return;
        m_Value = v;
        UpdateVisuals();
        if (notify) m_OnValueChanged.Invoke(v);
    }

    /// <summary>Puts the fill and handle anchors at the current fraction.</summary>
    public void UpdateVisuals()
    {
        float f = NormalizedValue;
        int axis = Axis;
        if (m_FillRect is { } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reverse) Put(ref min, axis, 1 - f); else Put(ref max, axis, f);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (m_HandleRect is { } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reverse ? 1 - f : f;
            Put(ref min, axis, at);
            Put(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void Put(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData)
    {
        var container = m_HandleRect?.Parent as RectTransform ?? m_FillRect?.Parent as RectTransform;
        if (container is null) return;
        Rect r = container.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0 || !RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        float f = Math.Clamp(((Axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / size, 0, 1);
        NormalizedValue = Reverse ? 1 - f : f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void ICopyRemap.RemapCopy(IReadOnlyDictionary<object, object> map) => m_OnValueChanged = m_OnValueChanged.CloneForCopy(map);
}
