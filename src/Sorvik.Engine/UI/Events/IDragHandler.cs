// Receives each movement of a drag.
namespace Sorvik.Engine;

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
