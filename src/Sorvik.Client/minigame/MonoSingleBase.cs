// Lazily created component singleton of the mini game: the first use of Ins makes a scene object carrying a T.
using Sorvik.Engine;

/// <summary>
/// Base of a component that exists once: <see cref="Ins"/> creates a new scene object with a <typeparamref name="T"/>
/// when there is no instance or its object has been destroyed. A T added to some object by other means does not become
/// the instance. Main thread only.
/// </summary>
public abstract class MonoSingleBase<T> : Component where T : MonoSingleBase<T>, new()
{
    protected static T? _ins;

    /// <summary>The one instance, created on first use (again after its object was destroyed).</summary>
#pragma warning disable CA1000 // the per-type singleton's Ins is the mini game's own way of reaching its managers
    public static T Ins
#pragma warning restore CA1000
    {
        get
        {
            if (_ins == null || _ins.IsDestroyed || _ins.SceneObject.IsDestroyed)
                _ins = new SceneObject(typeof(T).Name).AddComponent<T>();
            return _ins;
        }
    }

    /// <summary>Forgets the instance without destroying it (a new host starts without one).</summary>
    internal static void ForgetInstance() => _ins = null;
}
