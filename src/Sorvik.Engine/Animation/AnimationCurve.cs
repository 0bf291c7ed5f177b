// A value over time given by keys, linearly interpolated between them and held before the first and after the last.
namespace Sorvik.Engine;

public sealed class AnimationCurve
{
    private readonly List<Keyframe> m_Keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        m_Keys = keys.OrderBy(k => k.Time).ToList();
    }

    public IReadOnlyList<Keyframe> Keys => m_Keys;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float Duration => m_Keys.Count == 0 ? 0 : m_Keys[^1].Time;

    public void AddKey(float time, float value)
    {
        m_Keys.Add(new Keyframe(time, value));
        m_Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public float Evaluate(float time)
    {
        if (m_Keys.Count == 0) return 0;
        if (time <= m_Keys[0].Time) return m_Keys[0].Value;
        for (int i = 1; i < m_Keys.Count; i++)
        {
            var b = m_Keys[i];
            if (time > b.Time) continue;
            var a = m_Keys[i - 1];
            float span = b.Time - a.Time;
            return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * (time - a.Time) / span;
        }
        return m_Keys[^1].Value;
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
}
