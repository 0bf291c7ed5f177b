// The shape of a scene object that takes part in contacts; whatever detects contacts reports them through Physics.
namespace Sorvik.Engine;

/// <summary>
/// Marks an object as able to touch others. The engine detects no contacts itself: a game system (or a script) that
/// finds one reports it through <see cref="Physics"/>, which tells the handlers on both objects. A trigger collider
/// (<see cref="IsTrigger"/>) reports trigger contacts, a solid one collisions. Main thread.
/// </summary>
public class Collider : Component
{
    public bool IsTrigger { get; set; }
}
