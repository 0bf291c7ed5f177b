// Receives the pointer leaving the element.
namespace Sorvik.Engine;

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
