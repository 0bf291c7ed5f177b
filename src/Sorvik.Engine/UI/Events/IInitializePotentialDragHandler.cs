// Receives the press that may become a drag, before the drag threshold is passed.
namespace Sorvik.Engine;

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
