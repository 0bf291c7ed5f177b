// Delayed calls of the mini game: a callback run a number of seconds of game time later.
using System.Collections;
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>Independent timed callbacks, without cancellation; they end with the object at a scene change.</summary>
public sealed class DelayedMgr : MonoSingleBase<DelayedMgr>
{
    protected override void Awake() => SceneObject.Name = "[ DelayedMgr ]";

    /// <summary>Calls <paramref name="callback"/> once, <paramref name="time"/> seconds of game time from now.</summary>
    public void Delayed(float time, Action? callback) => StartRoutine(DelayedTime(time, callback));

    private static IEnumerator DelayedTime(float time, Action? callback)
    {
        yield return new WaitForSeconds(time);
        callback?.Invoke();
    }
}
