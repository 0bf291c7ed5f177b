// The receiver of visibility changes of the object a component sits on.
namespace Sorvik.Engine;

/// <summary>Called by <see cref="Visibility"/> on the main thread when the first camera sees the object or the last one stops.</summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();

    void OnBecameInvisible();
}
