// Receives a click: press and release on the same element.
namespace Sorvik.Engine;

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
