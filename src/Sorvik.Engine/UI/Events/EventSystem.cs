// The UI event system: turns the mouse (and the touch emulated from it) into pointer events on UI elements, keeps the
// selected object, and answers ray casts and "pointer over UI" questions.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// One per scene (the first enabled is <see cref="Current"/>; the boot scene has one). Each frame, in its update, it sends
/// the selected object its update-selected event, then processes the left mouse button: press (down, potential drag),
/// release (up, click when released over the pressed object, drop, end drag), enter and exit as the pointer moves, begin
/// drag once the pointer moved <see cref="PixelDragThreshold"/> pixels while pressed, drag on each movement, and scroll.
/// Hits come from every enabled <see cref="BaseRaycaster"/>, topmost first. Main thread only.
/// </summary>
public class EventSystem : Component
{
    private static readonly List<EventSystem> s_Systems = new();
    private PointerEventData m_Pointer;
    private SceneObject? m_Selected;
    private bool m_SelectionGuard;
    private BaseEventData? m_BaseData;

    public EventSystem() => m_Pointer = new PointerEventData(this);

    /// <summary>The active event system, or none.</summary>
    public static EventSystem? Current => s_Systems.Count > 0 ? s_Systems[0] : null;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether this system processes input (off: it still answers ray casts).</summary>
    public bool SendNavigationEvents { get; set; } = true;

    public SceneObject? CurrentSelectedObject => m_Selected is { IsDestroyed: false } s ? s : null;

    /// <summary>The pointer state of the mouse as last processed.</summary>
    public PointerEventData Pointer => m_Pointer;

    /// <summary>Makes <paramref name="selected"/> the selected object: deselect to the old one, select to the new one.</summary>
    public void SetSelectedObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (m_SelectionGuard)
        {
            EngineLog.Warning($"Selecting \"{selected?.Name}\" while a selection is being changed: ignored");
            return;
        }
        if (ReferenceEquals(selected, CurrentSelectedObject)) return;
        m_SelectionGuard = true;
        try
        {
            eventData ??= BaseData();
            ExecuteEvents.Execute(CurrentSelectedObject, eventData, ExecuteEvents.DeselectHandler);
            m_Selected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.SelectHandler);
        }
        finally { m_SelectionGuard = false; }
    }

    public void SetSelectedObject(SceneObject? selected) => SetSelectedObject(selected, null);

    /// <summary>Every UI element under the event's position, topmost first: the canvases in the reverse of their draw
    /// order (<see cref="Canvas.CompareDrawOrder"/>, the renderer's order), then by depth within a canvas.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        foreach (var caster in BaseRaycaster.All.ToArray())
        {
            if (caster.IsActiveAndEnabled) caster.Raycast(eventData, results);
        }
        results.Sort(static (a, b) =>
        {
            int c = (a.Module as GraphicRaycaster)?.Canvas is { } ca && (b.Module as GraphicRaycaster)?.Canvas is { } cb
                ? Canvas.CompareDrawOrder(cb, ca)
                : b.SortingOrder.CompareTo(a.SortingOrder);
            if (c != 0) return c;
            return b.Depth.CompareTo(a.Depth);
        });
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.Index = i;
            results[i] = r;
        }
    }

    /// <summary>True when the mouse is over a UI element (as of the last processed frame).</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>True when the pointer (-1 the mouse; touches are emulated from it) is over a UI element.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId is not (-1 or 0)) return false;
        return m_Pointer.PointerEnter is not null;
    }

    /// <summary>Raycasts one screen position now; true when any UI element is under it.</summary>
    public bool IsUIAt(Vector2 screenPosition)
    {
        var data = new PointerEventData(this) { Position = screenPosition };
        var hits = new List<RaycastResult>();
        RaycastAll(data, hits);
        return hits.Count > 0;
    }

    protected override void OnEnable() => s_Systems.Add(this);

    protected override void OnDisable()
    {
        s_Systems.Remove(this);
        ClearPointer();
    }

    protected override void Update()
    {
        if (Current != this || !SendNavigationEvents) return;
        if (CurrentSelectedObject is { } sel) ExecuteEvents.Execute(sel, BaseData(), ExecuteEvents.UpdateSelectedHandler);
        ProcessMouse();
    }

    protected override void CloneFrom(Component source)
    {
        m_Pointer = new PointerEventData(this);
        m_Selected = null;
        m_BaseData = null;
    }

    private BaseEventData BaseData()
    {
        m_BaseData ??= new BaseEventData(this);
        m_BaseData.Reset();
        return m_BaseData;
    }

    private void ProcessMouse()
    {
        var data = m_Pointer;
        data.Reset();
        Vector2 pos = Input.MousePosition;
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.ScrollDelta = Input.MouseScrollDelta;
        data.Button = PointerButton.Left;
        var hits = new List<RaycastResult>();
        RaycastAll(data, hits);
        data.PointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        SceneObject? over = data.PointerCurrentRaycast.SceneObject;

        bool pressed = Input.GetMouseButtonDown(0), released = Input.GetMouseButtonUp(0);
        if (pressed) ProcessPress(data, over);
        if (released) ProcessRelease(data, over);
        if (!released) HandleEnterExit(data, over);
        ProcessDrag(data);
        if (data.IsScrolling())
        {
            var scrollTarget = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.ExecuteHierarchy(scrollTarget, data, ExecuteEvents.ScrollHandler);
        }
    }

    private void ProcessPress(PointerEventData data, SceneObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        // A press elsewhere than on the selected element's selectable deselects it.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != CurrentSelectedObject) SetSelectedObject(null, data);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        if (pressed is not null && pressed == data.LastPress && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void ProcessRelease(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        if (data.PointerPress is not null) data.LastPress = data.PointerPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
        if (over != data.PointerEnter)
        {
            HandleEnterExit(data, null);
            HandleEnterExit(data, over);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !Input.GetMouseButton(0) || !data.IsPointerMoving()) return;
        if (!data.Dragging && (!data.UseDragThreshold
                               || (data.PressPosition - data.Position).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>Exit events to the objects the pointer left and enter events to those it reached, below their common
    /// ancestor.</summary>
    private void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        if (target is null || data.PointerEnter is null)
        {
            foreach (var h in data.Hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == target && target is not null) return;
        SceneObject? common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter; t is not null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t);
            }
        }
        data.PointerEnter = target;
        for (var t = target; t is not null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t, data, ExecuteEvents.PointerEnterHandler);
            if (!data.Hovered.Contains(t)) data.Hovered.Add(t);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a; x is not null; x = x.Parent)
        {
            for (var y = b; y is not null; y = y.Parent)
                if (x == y) return x;
        }

        return null;
    }

    private void ClearPointer()
    {
        m_Pointer.PointerEnter = null;
        m_Pointer.PointerPress = null;
        m_Pointer.PointerDrag = null;
        m_Pointer.Hovered.Clear();
    }

    internal static void ResetAll() => s_Systems.Clear();
}
