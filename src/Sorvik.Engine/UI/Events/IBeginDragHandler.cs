// Receives the start of a drag (the pointer moved past the drag threshold while pressed).
namespace Sorvik.Engine;

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
