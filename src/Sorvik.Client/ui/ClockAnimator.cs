// Turns the three hands of a clock by the device's local time, smoothly or in whole steps.
using Sorvik.Engine;

/// <summary>
/// Each frame sets each hand's rotation about its local z axis (degrees, clockwise as negative angles) from the local
/// wall clock. Analog: hours with fractions times the per-hour rate of each hand. Stepped: the hour hand by the whole
/// hour, the minute and second hands by whole minutes and seconds, one sixtieth of a turn each. Main thread.
/// </summary>
public class ClockAnimator : Component
{
    private const float hoursToDegrees = 30f;
    private const float minutesToDegrees = 360f;
    // Degrees per hour of each hand: a second hand turns 360 degrees a minute.
    private const float secondsToDegrees = 21600f;

    public Transform? hours;
    public Transform? minutes;
    public Transform? seconds;
    public bool analog;

    protected override void Update()
    {
        DateTime now = Time.Now;
        if (analog)
        {
            // Whole turns are dropped in double precision first: a float angle of the second hand late in the day
            // (over 500,000 degrees) would step by several hundredths of a degree.
            double t = now.TimeOfDay.TotalHours;
            Turn(hours, (float)-(hoursToDegrees * t % 360.0));
            Turn(minutes, (float)-(minutesToDegrees * t % 360.0));
            Turn(seconds, (float)-(secondsToDegrees * t % 360.0));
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
