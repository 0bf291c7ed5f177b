// A clock driven by hand: each frame advances it by FrameDelta, and tests may jump it further with Advance.
namespace Sorvik.Engine;

public sealed class ManualClock : IClock
{
    private double m_Time;
    private double m_Unscaled;
    private double m_TimeAtFrame;
    private double m_UnscaledAtFrame;
    private double m_DeltaTime;
    private double m_UnscaledDelta;
    private DateTime m_WallBase;
    private double m_WallBaseAt;
    private long m_FrameCount;
    private float m_TimeScale = 1f;

    public ManualClock()
    {
        m_WallBase = DateTime.UtcNow;
    }

    /// <summary>Seconds each frame advances the clock (default 1/60).</summary>
    public double FrameDelta { get; set; } = 1.0 / 60.0;

    public double Time => m_TimeAtFrame;
    public double DeltaTime => m_DeltaTime;
    public double UnscaledTime => m_UnscaledAtFrame;
    public double UnscaledDeltaTime => m_UnscaledDelta;
    public double RealtimeSinceStartup => m_Unscaled;
    public DateTime UtcNow => m_WallBase.AddSeconds(m_Unscaled - m_WallBaseAt);
    public DateTime Now => UtcNow.ToLocalTime();
    public long FrameCount => m_FrameCount;

    public float TimeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = value < 0 ? 0 : value;
    }

    /// <summary>Moves every clock on by <paramref name="seconds"/> (scaled time by seconds times TimeScale).
    /// The next frame's delta includes the jump.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time does not run backwards");
        m_Unscaled += seconds;
        m_Time += seconds * m_TimeScale;
    }

    /// <summary>Sets the wall clock to <paramref name="utc"/> now; it then runs on with the manual time.</summary>
    public void SetWallClock(DateTime utc)
    {
        m_WallBase = utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        m_WallBaseAt = m_Unscaled;
    }

    public void BeginFrame()
    {
        Advance(FrameDelta);
        m_DeltaTime = m_Time - m_TimeAtFrame;
        m_UnscaledDelta = m_Unscaled - m_UnscaledAtFrame;
        m_TimeAtFrame = m_Time;
        m_UnscaledAtFrame = m_Unscaled;
        m_FrameCount++;
    }
}
