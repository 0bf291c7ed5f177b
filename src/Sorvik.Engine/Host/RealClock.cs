// The clock of a windowed host: real elapsed time, with a cap on a single frame's delta.
using System.Diagnostics;

namespace Sorvik.Engine;

public sealed class RealClock : IClock
{
    /// <summary>Longest delta a single frame reports, so a stall does not throw game time far ahead.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    private readonly Stopwatch m_Watch = Stopwatch.StartNew();
    private double m_LastReal;
    private double m_Time;
    private double m_Unscaled;
    private double m_DeltaTime;
    private double m_UnscaledDelta;
    private long m_FrameCount;
    private float m_TimeScale = 1f;

    public double Time => m_Time;
    public double DeltaTime => m_DeltaTime;
    public double UnscaledTime => m_Unscaled;
    public double UnscaledDeltaTime => m_UnscaledDelta;
    public double RealtimeSinceStartup => m_Watch.Elapsed.TotalSeconds;
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public long FrameCount => m_FrameCount;

    public float TimeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = value < 0 ? 0 : value;
    }

    public void BeginFrame()
    {
        double now = m_Watch.Elapsed.TotalSeconds;
        double delta = m_FrameCount == 0 ? 0 : Math.Min(now - m_LastReal, MaximumDeltaTime);
        m_LastReal = now;
        m_UnscaledDelta = delta;
        m_DeltaTime = delta * m_TimeScale;
        m_Unscaled += delta;
        m_Time += m_DeltaTime;
        m_FrameCount++;
    }
}
