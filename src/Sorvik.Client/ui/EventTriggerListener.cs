// The get-or-add UI event receiver: turns one element's pointer and selection events into calls of per-event handler
// fields that scripts and the client fill.
using System.Numerics;
using Sorvik.Engine;

/// <summary>
/// Each of the eleven events below calls its field, when not empty, with this listener's scene object (and the pointer
/// movement for <see cref="onDrag"/>, the scroll delta for <see cref="onScroll"/>); the base trigger's own entries are not
/// run for them, while every other event keeps the base handling. Taking drags and scrolls, the listener keeps them from
/// a scroll view above its element. A handler that throws is logged by the event system, which goes on. Main thread,
/// inside the UI event dispatch.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void BoolDelegate(SceneObject go, bool state);
    public delegate void FloatDelegate(SceneObject go, float delta);
    public delegate void VectorDelegate(SceneObject go, Vector2 delta);
    public delegate void ObjectDelegate(SceneObject go, SceneObject obj);
    public delegate void KeyCodeDelegate(SceneObject go, Key key);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onBeginDrag;
    public VectorDelegate? onDrag;
    public VectorDelegate? onScroll;
    public VoidDelegate? onEndDrag;

    /// <summary>The listener of <paramref name="go"/>, added when the object has none.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    /// <summary>The listener of the object that owns <paramref name="transform"/>, added when it has none.</summary>
    public static EventTriggerListener Get(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Get(transform.SceneObject);
    }

    /// <summary>A copied object starts with empty handlers, as the run-time listeners of its controls do.</summary>
    protected override void CloneFrom(Component source)
    {
        base.CloneFrom(source);
        onClick = onDown = onEnter = onExit = onUp = onSelect = onUpdateSelect = onBeginDrag = onEndDrag = null;
        onDrag = onScroll = null;
    }

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);
    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);
    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);
    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);
    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);
    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(SceneObject);
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData.Delta);
    public override void OnScroll(PointerEventData eventData) => onScroll?.Invoke(SceneObject, eventData.ScrollDelta);
    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject);
}
