// Receives a press of the pointer on the element.
namespace Sorvik.Engine;

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
