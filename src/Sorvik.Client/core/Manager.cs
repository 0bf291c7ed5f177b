// Base class of the client's manager components: the long-lived services the root creates and initialises in order.
using Sorvik.Engine;

/// <summary>
/// A manager lives as long as the scene object that carries it: on the root's own object for the process, under a
/// reset root until that root is rebuilt. Main thread.
/// </summary>
public abstract class Manager : Component
{
    /// <summary>Called once per manager by the launch, in the launch's fixed order.</summary>
    public abstract void LaunchInitialize();

    /// <summary>Called on every active manager under the root each time the scripts report that they are ready.</summary>
    public virtual void LuaInitialize()
    {
    }
}
