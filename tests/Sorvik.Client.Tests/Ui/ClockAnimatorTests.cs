// The clock hands by local time, smooth and stepped.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

public class ClockAnimatorTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HandsFollowTheLocalTime(bool analog)
    {
        using var ui = new UiHost();
        ui.Host.Clock.SetWallClock(new DateTime(2026, 3, 1, 9, 30, 15, DateTimeKind.Utc));
        var clock = new SceneObject("Clock").AddComponent<ClockAnimator>();
        clock.analog = analog;
        clock.hours = new SceneObject("H", clock.SceneObject).Transform;
        clock.minutes = new SceneObject("M", clock.SceneObject).Transform;
        clock.seconds = new SceneObject("S", clock.SceneObject).Transform;
        ui.Host.RunFrames(2);

        DateTime now = Time.Now;
        float t = (float)now.TimeOfDay.TotalHours;
        float[] expected = analog
            ? [-30f * t, -360f * t, -13333.333f * t]
            : [-30f * now.Hour, -6f * now.Minute, -6f * now.Second];
        Assert.Equal(expected[0], clock.hours.LocalEulerAngles.Z, 2);
        Assert.Equal(expected[1], clock.minutes.LocalEulerAngles.Z, 2);
        Assert.Equal(expected[2], clock.seconds.LocalEulerAngles.Z, 1);
        Assert.Equal(0f, clock.hours.LocalEulerAngles.X);
    }
}
