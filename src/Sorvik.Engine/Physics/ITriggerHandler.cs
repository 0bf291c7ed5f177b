// The receiver of trigger contacts reported for the object a component sits on.
namespace Sorvik.Engine;

/// <summary>Called by <see cref="Physics"/> on the main thread with the other object's collider.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other) { }
}
