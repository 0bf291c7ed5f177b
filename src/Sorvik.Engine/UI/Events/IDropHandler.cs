// Receives a drag released over the element.
namespace Sorvik.Engine;

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
