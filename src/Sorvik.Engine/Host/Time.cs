// Facade over the current host's clock, read by game code on the main thread.
namespace Sorvik.Engine;

#pragma warning disable IDE1006 // the facade keeps the lower-case names game code is written with
/// <summary>
/// Looks up the current host's clock on every access, so no value outlives its host; with no host,
/// times and the frame count read 0 and the dates come from the system clock.
/// </summary>
public static class Time
{
    private static IClock? Clock => EngineHost.Current?.Clock;

    /// <summary>
    /// Narrowing to float coarsens long sessions: from 131072 s (about 36 hours) neighbouring
    /// values lie 1/64 s apart.
    /// </summary>
    public static float time => (float)(Clock?.Time ?? 0);
    public static float deltaTime => (float)(Clock?.DeltaTime ?? 0);
    public static float unscaledTime => (float)(Clock?.UnscaledTime ?? 0);
    public static float unscaledDeltaTime => (float)(Clock?.UnscaledDeltaTime ?? 0);
    public static float realtimeSinceStartup => (float)(Clock?.RealtimeSinceStartup ?? 0);
    public static int frameCount => (int)(Clock?.FrameCount ?? 0);

    public static float timeScale
    {
        get => Clock?.TimeScale ?? 1f;
        // Without a host the value is dropped, and reads keep giving 1.
        set { if (Clock is { } c) c.TimeScale = value; }
    }

    public static DateTime Now => Clock?.Now ?? DateTime.Now;
    public static DateTime UtcNow => Clock?.UtcNow ?? DateTime.UtcNow;
}
#pragma warning restore IDE1006
