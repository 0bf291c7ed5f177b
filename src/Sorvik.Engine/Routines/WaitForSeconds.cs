// Routine wait: resume once this many seconds of scaled game time have passed.
namespace Sorvik.Engine;

public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}
