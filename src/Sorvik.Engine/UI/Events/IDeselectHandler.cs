// Receives the element ceasing to be the selected object.
namespace Sorvik.Engine;

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
