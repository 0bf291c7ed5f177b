// Turns the three hands of a clock by the device's local time, smoothly or in whole steps.
using Sorvik.Engine;

namespace Tessaril;

/// <summary>
/// Each frame sets each hand's rotation about its local z axis (degrees, clockwise as negative angles) from the local
/// wall clock. Analog: hours with fractions times the per-hour rate of each hand. Stepped: the hour hand by the whole
/// hour, the minute and second hands by whole minutes and seconds, one sixtieth of a turn each. Main thread.
/// </summary>
public class ClockAnimator : Component
{
    private const float hoursToDegrees = 30f;
    private const float minutesToDegrees = 360f;
    private const float secondsToDegrees = 13333.333f;

    public Transform? hours;
    public Transform? minutes;
    public Transform? seconds;
    public bool analog;

    protected override void Update()
    {
        DateTime now = Time.Now;
        if (analog)
        {
            float t = (float)now.TimeOfDay.TotalHours;
            Turn(hours, -hoursToDegrees * t);
            Turn(minutes, -minutesToDegrees * t);
            Turn(seconds, -secondsToDegrees * t);
        }
        else
        {
            Turn(hours, -hoursToDegrees * now.Hour);
            Turn(minutes, -minutesToDegrees / 60f * now.Minute);
            Turn(seconds, -360f / 60f * now.Second);
        }
    }

    private static void Turn(Transform? hand, float degrees)
    {
        if (hand != null) hand.LocalEulerAngles = new System.Numerics.Vector3(0, 0, degrees);
    }
}
