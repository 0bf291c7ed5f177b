// Receives one call per frame while the element is selected.
namespace Sorvik.Engine;

public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
