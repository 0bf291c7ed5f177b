// The clocks a frame reads: scaled game time, unscaled time, real time since start-up and the wall clock.
namespace Sorvik.Engine;

public interface IClock
{
    /// <summary>Scaled game time in seconds at the start of the current frame.</summary>
    double Time { get; }
    /// <summary>Scaled seconds between the start of the previous frame and this one.</summary>
    double DeltaTime { get; }
    /// <summary>Unscaled game time in seconds at the start of the current frame.</summary>
    double UnscaledTime { get; }
    /// <summary>Unscaled seconds between the previous frame and this one.</summary>
    double UnscaledDeltaTime { get; }
    /// <summary>Real seconds since the host started; read live, not per frame.</summary>
    double RealtimeSinceStartup { get; }
    /// <summary>Wall clock, local time.</summary>
    DateTime Now { get; }
    /// <summary>Wall clock, UTC.</summary>
    DateTime UtcNow { get; }
    /// <summary>Frames begun so far (1 during the first frame).</summary>
    long FrameCount { get; }
    /// <summary>Factor of scaled time against unscaled time; 0 pauses scaled time.</summary>
    float TimeScale { get; set; }

    /// <summary>Called by the host at the start of each frame.</summary>
    void BeginFrame();
}
