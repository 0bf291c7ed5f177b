// The clock hands by local time, smooth and stepped: each hand's angle and the rate it turns at.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

public class ClockAnimatorTests
{
    /// <summary>Angles are compared as positions on the dial (whole turns dropped).</summary>
    private static void AssertDial(double expected, float actual, double within)
    {
        double d = ((expected - actual) % 360 + 540) % 360 - 180;
        Assert.True(Math.Abs(d) <= within, $"expected {expected} on the dial, was {actual}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HandsFollowTheLocalTimeAndTheSecondHandTurnsOnceAMinute(bool analog)
    {
        using var ui = new UiHost();
        ui.Host.Clock.FrameDelta = 0.25;
        // A whole local second: the stepped hands and the smooth ones meet on it.
        var localStart = DateTime.Now.Date.AddHours(9).AddMinutes(30).AddSeconds(15);
        ui.Host.Clock.SetWallClock(localStart.ToUniversalTime());
        var clock = new SceneObject("Clock").AddComponent<ClockAnimator>();
        clock.analog = analog;
        clock.hours = new SceneObject("H", clock.SceneObject).Transform;
        clock.minutes = new SceneObject("M", clock.SceneObject).Transform;
        clock.seconds = new SceneObject("S", clock.SceneObject).Transform;

        foreach (int afterSeconds in new[] { 0, 15, 45 })
        {
            ui.Host.Clock.SetWallClock(localStart.AddSeconds(afterSeconds).ToUniversalTime().AddSeconds(-0.25));
            ui.Host.RunFrame();   // the frame's time is the whole second
            DateTime now = Time.Now;
            Assert.Equal(0, now.Millisecond);
            double hour = analog ? now.TimeOfDay.TotalHours : now.Hour;
            AssertDial(-30 * hour, clock.hours.LocalEulerAngles.Z, 0.01);
            AssertDial(-6 * (analog ? now.TimeOfDay.TotalMinutes : now.Minute), clock.minutes.LocalEulerAngles.Z, 0.01);
            AssertDial(-6 * now.Second, clock.seconds.LocalEulerAngles.Z, 0.01);
        }
        Assert.Equal(0f, clock.hours.LocalEulerAngles.X);
        // 15 s turn the second hand a quarter turn in both modes.
        ui.Host.Clock.SetWallClock(localStart.ToUniversalTime().AddSeconds(-0.25));
        ui.Host.RunFrame();
        float at0 = clock.seconds.LocalEulerAngles.Z;
        ui.Host.Clock.SetWallClock(localStart.AddSeconds(15).ToUniversalTime().AddSeconds(-0.25));
        ui.Host.RunFrame();
        AssertDial(at0 - 90, clock.seconds.LocalEulerAngles.Z, 0.01);
    }
}
