// A layout controller that places and sizes the children of its object.
namespace Sorvik.Engine;

public interface ILayoutGroup : ILayoutController
{
}
