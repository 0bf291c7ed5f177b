// Receives the end of a drag (release).
namespace Sorvik.Engine;

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
