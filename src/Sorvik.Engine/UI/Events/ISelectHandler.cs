// Receives the element becoming the selected object.
namespace Sorvik.Engine;

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
