// Receives the release of a press that began on the element.
namespace Sorvik.Engine;

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
