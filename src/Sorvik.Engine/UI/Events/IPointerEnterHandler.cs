// Receives the pointer entering the element (or a child of it).
namespace Sorvik.Engine;

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
