// Receives every UI event of its object and runs the entries listed for each; subclasses override the handlers.
namespace Sorvik.Engine;

/// <summary>
/// Each handler method runs the callbacks of the <see cref="Triggers"/> entries of its event type, in list order.
/// Receiving drags and scrolls, it keeps them from the elements above it. Main thread only.
/// </summary>
public class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICopyRemap
{
    /// <summary>One listed event and what it runs.</summary>
    public sealed class Entry
    {
        public EventTriggerType EventId { get; set; } = EventTriggerType.PointerClick;
        public UIEvent<BaseEventData> Callback { get; set; } = new();
    }

    private List<Entry> m_Triggers = new();

    public List<Entry> Triggers { get => m_Triggers; set => m_Triggers = value ?? new List<Entry>(); }

    private void Run(EventTriggerType id, BaseEventData data)
    {
        foreach (var e in m_Triggers.ToArray())
            if (e.EventId == id) e.Callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);

    void ICopyRemap.RemapCopy(IReadOnlyDictionary<object, object> map) =>
        m_Triggers = m_Triggers.Select(e => new Entry { EventId = e.EventId, Callback = e.Callback.CloneForCopy(map) }).ToList();
}
