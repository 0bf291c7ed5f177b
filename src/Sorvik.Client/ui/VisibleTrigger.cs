// A scene behaviour that passes its object's visibility changes to one script function.
using Sorvik.Engine;
using Sorvik.Lua;

/// <summary>
/// <see cref="onVisibleTrigger"/> (set by the scripts) gets true when the object becomes visible and false when it
/// becomes invisible; nothing is called while it is unset. Scripts may call both handlers themselves. Main thread.
/// </summary>
public class VisibleTrigger : Component, IVisibilityHandler
{
    public LuaFunction? onVisibleTrigger;

    public void OnBecameVisible() => onVisibleTrigger?.Call(true);

    public void OnBecameInvisible() => onVisibleTrigger?.Call(false);
}
