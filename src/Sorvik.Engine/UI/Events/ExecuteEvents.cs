// Sends a UI event to the handlers of one object, or to the first object up the hierarchy that handles it.
namespace Sorvik.Engine;

/// <summary>
/// Each event goes to every enabled component of the target object that implements the handler interface, in component
/// order. An exception thrown by a handler is logged and the other handlers still run. Main thread only.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = (h, d) => h.OnPointerEnter(ValidatePointer(d));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = (h, d) => h.OnPointerExit(ValidatePointer(d));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = (h, d) => h.OnPointerDown(ValidatePointer(d));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = (h, d) => h.OnPointerUp(ValidatePointer(d));
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = (h, d) => h.OnPointerClick(ValidatePointer(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag(ValidatePointer(d));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = (h, d) => h.OnBeginDrag(ValidatePointer(d));
    public static readonly EventFunction<IDragHandler> DragHandler = (h, d) => h.OnDrag(ValidatePointer(d));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = (h, d) => h.OnEndDrag(ValidatePointer(d));
    public static readonly EventFunction<IDropHandler> DropHandler = (h, d) => h.OnDrop(ValidatePointer(d));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = (h, d) => h.OnScroll(ValidatePointer(d));
    public static readonly EventFunction<ISelectHandler> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = (h, d) => h.OnSubmit(d);

    /// <summary>Sends the event to the handlers on <paramref name="target"/>; true when there was at least one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var handlers = Handlers<T>(target);
        foreach (var h in handlers)
        {
            try { function(h, eventData); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        return handlers.Count > 0;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        for (var o = root; o is not null; o = o.Parent)
            if (Execute(o, eventData, function)) return o;
        return null;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of the type.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var o = root; o is not null; o = o.Parent)
            if (CanHandleEvent<T>(o)) return o;
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        foreach (var c in o.Components)
            if (c is T && ShouldSend(c)) return true;
        return false;
    }

    private static List<T> Handlers<T>(SceneObject o) where T : class
    {
        var list = new List<T>();
        if (!o.ActiveInHierarchy) return list;
        foreach (var c in o.Components)
            if (c is T t && ShouldSend(c)) list.Add(t);
        return list;
    }

    private static bool ShouldSend(Component c) => c.IsActiveAndEnabled;

    private static PointerEventData ValidatePointer(BaseEventData d) =>
        d as PointerEventData ?? throw new ArgumentException("a pointer event needs pointer event data", nameof(d));
}
