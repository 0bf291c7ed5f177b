// A layout controller that sizes its own object; it runs before the other controllers of the same object.
namespace Sorvik.Engine;

public interface ILayoutSelfController : ILayoutController
{
}
