// Routine wait: resume once this many seconds of real (unscaled) time have passed.
namespace Sorvik.Engine;

public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}
