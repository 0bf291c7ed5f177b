// Marker of every UI event handler interface; the event system finds handlers by these interfaces.
namespace Sorvik.Engine;

public interface IEventSystemHandler
{
}
