// A scene behaviour that reports its contacts to the scripts' Game.OnTriggerEnter with the two objects' names.
using Sorvik.Engine;

namespace Tessaril;

/// <summary>
/// The engine has no physics: whatever detects a contact (a game system or a script) reports it through
/// <see cref="OnTriggerEnter"/> (a trigger contact begins) or <see cref="OnCollisionEnter"/> (a collision begins).
/// Both call <c>Game.OnTriggerEnter(own name, other name)</c> through <see cref="ProjectManager.m_LuaGame"/>, and
/// nothing while the scripts have bound none. Does nothing on its own. Main thread.
/// </summary>
public class MonoActor : Component
{
    public void OnTriggerEnter(SceneObject other) => Report(other);

    public void OnCollisionEnter(SceneObject other) => Report(other);

    private void Report(SceneObject other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ProjectManager.m_LuaGame?.OnTriggerEnter?.Call(SceneObject.Name, other.Name);
    }
}
