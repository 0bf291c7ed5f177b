// Receives the scroll wheel over the element.
namespace Sorvik.Engine;

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
