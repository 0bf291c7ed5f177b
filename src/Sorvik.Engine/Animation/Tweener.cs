// One running tween: a value carried from its start to its end over a duration along an easing curve.
namespace Sorvik.Engine;

/// <summary>
/// Created by <see cref="Tween"/>; starts on the frame it is made (its start value is read then) and advances once per
/// frame with the frame clock (scaled time, or unscaled with <see cref="SetUpdate"/>). On its last step the value is set to
/// the end exactly and <see cref="OnComplete"/> runs once. A tween whose target object was destroyed ends silently.
/// Main thread only.
/// </summary>
public sealed class Tweener
{
    private readonly Action<float> m_Apply;
    private readonly Func<bool> m_TargetAlive;
    private Action? m_OnComplete;
    private float m_Elapsed;

    internal Tweener(float duration, Action<float> apply, Func<bool> targetAlive, object? target)
    {
        Duration = Math.Max(0, duration);
        m_Apply = apply;
        m_TargetAlive = targetAlive;
        Target = target;
    }

    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public object? Target { get; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IgnoreTimeScale { get; private set; }

    public Tweener SetEase(Ease ease) { Ease = ease; return this; }
    public Tweener OnComplete(Action callback) { m_OnComplete = callback; return this; }

    /// <summary>With true the tween runs on unscaled time.</summary>
    public Tweener SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }

    /// <summary>Stops the tween where it is (with <paramref name="complete"/>: jumps to the end and completes).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        if (complete) Finish();
        IsPlaying = false;
    }

    /// <summary>Advances by one frame; false once it has ended.</summary>
    internal bool Step(float dt)
    {
        if (!IsPlaying) return false;
        if (!m_TargetAlive()) { IsPlaying = false; return false; }
        m_Elapsed += dt;
        if (m_Elapsed >= Duration)
        {
            Finish();
            return false;
        }
        m_Apply(EaseCurves.Evaluate(Ease, m_Elapsed / Duration));
        return true;
    }

    private void Finish()
    {
        IsPlaying = false;
        IsComplete = true;
        m_Apply(1f);
        m_OnComplete?.Invoke();
    }
}
