// Receives the submit key (Return) while the element is selected.
namespace Sorvik.Engine;

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
