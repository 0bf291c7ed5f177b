// The get-or-add click receiver of a toggle: passes the click alone to a handler field and leaves drags and scrolls to
// the elements above.
using Sorvik.Engine;

/// <summary>
/// Only the toggle bindings of the utility library use it. A click calls <see cref="onClick"/>, when not empty, with this
/// component's scene object. Main thread, inside the UI event dispatch.
/// </summary>
public class EventToggleListener : Component, IPointerClickHandler
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;

    /// <summary>The toggle listener of <paramref name="go"/>, added when the object has none.</summary>
    public static EventToggleListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventToggleListener>() ?? go.AddComponent<EventToggleListener>();
    }

    /// <summary>The toggle listener of the object that owns <paramref name="transform"/>, added when it has none.</summary>
    public static EventToggleListener Get(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Get(transform.SceneObject);
    }

    /// <summary>A copied object starts with an empty handler, as the run-time listeners of its controls do.</summary>
    protected override void CloneFrom(Component source)
    {
        base.CloneFrom(source);
        onClick = null;
    }

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);
}
