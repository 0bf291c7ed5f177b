// A scene behaviour that passes its object's visibility, trigger and collision changes to script functions.
using Sorvik.Engine;
using Sorvik.Lua;

/// <summary>
/// The scripts set the three functions; each report calls its function with true when the state begins and false when
/// it ends (the trigger and collision calls add the other collider or the collision record), and nothing while the
/// function is unset. Reports come from <see cref="Physics"/> and <see cref="Visibility"/>. Main thread.
/// </summary>
public class MonoTrigger : Component, IVisibilityHandler, ITriggerHandler, ICollisionHandler
{
    public LuaFunction? onVisibleChange;
    public LuaFunction? onTriggerChange;
    public LuaFunction? onCollisionChange;

    public void OnBecameVisible() => onVisibleChange?.Call(true);

    public void OnBecameInvisible() => onVisibleChange?.Call(false);

    public void OnTriggerEnter(Collider other) => onTriggerChange?.Call(true, other);

    public void OnTriggerExit(Collider other) => onTriggerChange?.Call(false, other);

    public void OnCollisionEnter(Collision collision) => onCollisionChange?.Call(true, collision);

    public void OnCollisionExit(Collision collision) => onCollisionChange?.Call(false, collision);
}
