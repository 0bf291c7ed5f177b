// Starts tweens (moves of transforms, any float) and advances every running tween once per frame.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// The host advances the running tweens after the frame's routines. Default easing is <see cref="Ease.OutQuad"/>. A
/// failing completion callback is logged and the other tweens go on. Main thread only.
/// </summary>
public static class Tween
{
    private static readonly List<Tweener> s_Running = new();

    public static int RunningCount => s_Running.Count;

    /// <summary>Moves the transform's local position to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public static Tweener LocalMove(Transform transform, Vector3 target, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Vector3 from = transform.LocalPosition;
        return Start(duration, t => transform.LocalPosition = Vector3.Lerp(from, target, t), transform.SceneObject);
    }

    /// <summary>Moves the transform's world position to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public static Tweener Move(Transform transform, Vector3 target, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Vector3 from = transform.Position;
        return Start(duration, t => transform.Position = Vector3.Lerp(from, target, t), transform.SceneObject);
    }

    /// <summary>Scales the transform to <paramref name="target"/>.</summary>
    public static Tweener Scale(Transform transform, Vector3 target, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Vector3 from = transform.LocalScale;
        return Start(duration, t => transform.LocalScale = Vector3.Lerp(from, target, t), transform.SceneObject);
    }

    /// <summary>Carries a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public static Tweener To(Action<float> setter, float from, float to, float duration, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Start(duration, t => setter(from + (to - from) * t), owner);
    }

    /// <summary>Kills the running tweens of an object (or of a transform's object).</summary>
    public static int Kill(object target, bool complete = false)
    {
        object key = target is Transform t ? t.SceneObject : target is Component c ? c.SceneObject : target;
        int n = 0;
        foreach (var tw in s_Running.ToArray())
        {
            if (!ReferenceEquals(tw.Target, key)) continue;
            tw.Kill(complete);
            n++;
        }
        return n;
    }

    private static Tweener Start(float duration, Action<float> apply, SceneObject? owner)
    {
        var tw = new Tweener(duration, apply, () => owner is null || !owner.IsDestroyed, owner);
        s_Running.Add(tw);
        return tw;
    }

    /// <summary>One frame for every running tween (the host calls it once per frame).</summary>
    internal static void Advance()
    {
        if (s_Running.Count == 0) return;
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        foreach (var tw in s_Running.ToArray())
        {
            bool going;
            try { going = tw.Step(tw.IgnoreTimeScale ? udt : dt); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                going = false;
            }
            if (!going) s_Running.Remove(tw);
        }
    }

    internal static void KillAll() => s_Running.Clear();
}
