// The receiver of collisions reported for the object a component sits on.
namespace Sorvik.Engine;

/// <summary>Called by <see cref="Physics"/> on the main thread with the collision as this object sees it.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionExit(Collision collision) { }
}
