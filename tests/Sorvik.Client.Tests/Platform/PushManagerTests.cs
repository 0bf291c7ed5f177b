// Tests of local notifications: next occurrences on the manual wall clock, the fields handed to the push service,
// the enabled and registered gates, and a tapped notification reaching the scripts.
using System.Globalization;
using Sorvik.Engine;
using Sorvik.Native;
using Tessaril;

namespace Sorvik.Client.Tests.Platform;

/// <summary>
/// Drives PushManager and its Android and development implementations, then inspects what reached
/// the simulated push service. Most tests start the bridge through StartedPush, set the fixture's
/// clock where the time matters, schedule something and read Push.Scheduled or the recorded native
/// calls. The two tests that build an implementation themselves cover the unregistered state and
/// the log-only one. Callbacks to scripts arrive on a later frame, so those tests run frames before
/// checking.
/// </summary>
public class PushManagerTests
{
    /// <summary>
    /// The host clock is set in universal time while the schedules are computed in local time, so
    /// the value is marked as local first and then converted.
    /// </summary>
    private static void SetLocalNow(PlatformHost p, DateTime local) =>
        p.Host.Clock.SetWallClock(DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime());

    /// <summary>
    /// Reads the occurrence back from the notifyTime custom field, which holds date and time in one
    /// string. A message without that field, or with another format, makes the test throw.
    /// </summary>
    private static DateTime ScheduledAt(LocalMessage m) =>
        DateTime.ParseExact(m.CustomContent!["notifyTime"], "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// InitPlatform has to run first: m_PushManager is nullable and is read here as already set.
    /// </summary>
    private static PushManager StartedPush(PlatformHost p)
    {
        p.Bridge.InitPlatform();
        return p.Bridge.m_PushManager!;
    }

    /// <summary>
    /// An hour already past moves to tomorrow, also across the year's end. The exact minute still
    /// counts as today: at 08:00:00 the 08:00 message is due the same day, not a day later.
    /// </summary>
    [Theory]
    [InlineData("2024-01-10 09:30:00", "2024-01-11 08:00:00")]
    [InlineData("2024-01-10 07:59:00", "2024-01-10 08:00:00")]
    [InlineData("2024-01-10 08:00:00", "2024-01-10 08:00:00")]
    [InlineData("2024-12-31 23:30:00", "2025-01-01 08:00:00")]
    public void DailyScheduleIsTheNextEightOClock(string now, string expected)
    {
        using var p = new PlatformHost();
        var push = StartedPush(p);
        // The clock is set before the call because the next occurrence is worked out from the
        // current time when the message is scheduled.
        SetLocalNow(p, DateTime.Parse(now, CultureInfo.InvariantCulture));
        push.NotifyLocalMessageDaily("t", "m", 8, 0, "5");
        var m = p.Push.Scheduled.Single();
        Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture), ScheduledAt(m));
        Assert.Equal("daily", m.CustomContent!["repeatMode"]);
    }

    // 10 January 2024 is a Wednesday (weekday 3), 10:00.
    [Theory]
    [InlineData(3, 9, "2024-01-17 09:00:00")]
    [InlineData(3, 11, "2024-01-10 11:00:00")]
    [InlineData(3, 10, "2024-01-10 10:00:00")]
    [InlineData(5, 9, "2024-01-12 09:00:00")]
    [InlineData(1, 9, "2024-01-15 09:00:00")]
    [InlineData(0, 9, "2024-01-14 09:00:00")]
    public void WeeklyScheduleIsTheNextSuchWeekday(int week, int hour, string expected)
    {
        using var p = new PlatformHost();
        var push = StartedPush(p);
        SetLocalNow(p, new DateTime(2024, 1, 10, 10, 0, 0));
        // Guards the table above: its dates hold only if the clock and the local conversion really
        // land on a Wednesday.
        Assert.Equal(DayOfWeek.Wednesday, Time.Now.DayOfWeek);
        push.NotifyLocalMessageWeekly("t", "m", week, hour, 0, "9");
        var m = p.Push.Scheduled.Single();
        // Days to add are the weekday difference modulo 7: Friday (5) is 2 days on, Monday (1) is
        // 5, Sunday (0) is 4. For Wednesday itself the time decides: 09:00 has passed and gives a
        // full week, while 10:00 and 11:00 stay on the 10th.
        Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture), ScheduledAt(m));
        Assert.Equal("weekly", m.CustomContent!["repeatMode"]);
    }

    [Fact]
    public void ScheduledMessageCarriesTheServiceFieldsInOrder()
    {
        using var p = new PlatformHost();
        var push = StartedPush(p);
        // Seven in the morning lies before 08:05, so the daily message below falls on the same
        // date, 5 January.
        SetLocalNow(p, new DateTime(2024, 1, 5, 7, 0, 0));
        push.NotifyLocalMessageDaily("Title", "Body", 8, 5, "12");
        push.NotifyLocalMessage("Once", "Now", new DateTime(2024, 2, 29, 23, 1, 0), "-3");

        var daily = p.Push.Scheduled[0];
        // The whole sequence of setter calls is compared, so adding, dropping or moving one in the
        // message builder breaks this test.
        Assert.Equal(
            new[] { "setType", "setTitle", "setContent", "setDate", "setHour", "setMin", "setBuilderId", "setAction_type", "setStyle_id", "setNotificationId", "setCustomContent" },
            daily.SetterOrder);
        // The date is eight digits without separators, whereas hour and minute are unpadded
        // strings: 8:05 becomes "8" and "5". The text id "12" arrives as the integer 12.
        Assert.Equal((1, "Title", "Body", "20240105", "8", "5", 0L, 1, 1, 12),
            (daily.Type, daily.Title, daily.Content, daily.Date, daily.Hour, daily.Min, daily.BuilderId, daily.ActionType, daily.StyleId, daily.NotificationId));
        Assert.Equal(new Dictionary<string, string> { ["notifyId"] = "12", ["notifyTime"] = "2024-01-05 08:05:00", ["repeatMode"] = "daily" }, daily.CustomContent);

        var once = p.Push.Scheduled[1];
        // Covers a leap day, a one-digit minute and a negative id, which is accepted and passed on
        // as -3.
        Assert.Equal(("20240229", "23", "1", -3), (once.Date, once.Hour, once.Min, once.NotificationId));
        // A one-off message leaves the key out altogether rather than storing an empty mode.
        Assert.False(once.CustomContent!.ContainsKey("repeatMode"));
    }

    [Fact]
    public void DisabledNotificationsScheduleNothing()
    {
        using var p = new PlatformHost();
        var push = StartedPush(p);
        // Switched off after the start, so the push service is already registered and this gate
        // alone stops the calls.
        p.Push.NotificationsEnabled = false;
        push.NotifyLocalMessage("t", "m", new DateTime(2030, 1, 1), "1");
        push.NotifyLocalMessageDaily("t", "m", 8, 0, "2");
        push.CancelLocalNotification("1");
        // Checks the recorded native calls and not just the schedule, which shows that the gate
        // acts before the native side is reached. Cancelling is held back too.
        Assert.Empty(p.Calls("addLocalNotification"));
        Assert.Empty(p.Calls("cancelNotifaction"));
        Assert.False(push.IsNotificationEnabled());
    }

    [Fact]
    public void CancelAndClearGoThroughThePushService()
    {
        using var p = new PlatformHost();
        var push = StartedPush(p);
        push.NotifyLocalMessage("t", "m", new DateTime(2030, 1, 1), "1");
        push.NotifyLocalMessage("t", "m", new DateTime(2030, 1, 2), "2");
        push.CancelLocalNotification("1");
        Assert.Equal(new[] { 1 }, p.Push.Cancelled);
        // Single also proves that cancelling id 1 removed only that message and left id 2
        // scheduled.
        Assert.Equal(2, p.Push.Scheduled.Single().NotificationId);
        push.pusher.CancelAllLocalNotifications();
        Assert.Empty(p.Push.Scheduled);
        Assert.Equal(1, p.Push.ClearCount);
        push.GotoAppSystemSetting();
        Assert.Equal(1, p.Push.SettingsOpened);
    }

    /// <summary>
    /// Just past the hour range, just past the minute range, an id that is not a number, and an id
    /// of eleven digits that overflows a 32-bit integer (largest value 2147483647). Each is dropped
    /// with a warning and without an exception.
    /// </summary>
    [Theory]
    [InlineData(24, 0, "1")]
    [InlineData(8, 60, "1")]
    [InlineData(8, 0, "x1")]
    [InlineData(8, 0, "99999999999")]
    public void TimesAndIdsTheServiceCannotTakeAreRefused(int hour, int minute, string id)
    {
        using var p = new PlatformHost();
        var push = StartedPush(p);
        push.NotifyLocalMessageDaily("t", "m", hour, minute, id);
        Assert.Empty(p.Push.Scheduled);
        Assert.Contains(p.Logs, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void UnregisteredServiceWarnsAndDoesNothing()
    {
        using var p = new PlatformHost();
        // Built directly and never registered, unlike the instance the bridge starts.
        var push = new AndroidPush();
        push.NotifyLocalMessage("t", "m", new DateTime(2030, 1, 1), "1");
        push.ClearLocalNotifications();
        push.Unregister();
        p.Frames();
        // One warning per call: scheduling, clearing and unregistering each add one, which makes
        // three.
        Assert.Equal(3, p.Logs.Count(l => l.Message == "尚未注册推送" && l.Type == LogType.Warning));
        Assert.Empty(p.Calls("addLocalNotification"));
    }

    [Fact]
    public void TappedNotificationReachesTheScriptsAndReceivedListNeverDoes()
    {
        using var p = new PlatformHost();
        p.Lua.DoString("got = {}; Game = {}; function Game.OnReceiveLocalNotifications(ids, launching) got[#got + 1] = ids .. ':' .. tostring(launching) end");
        var push = StartedPush(p);
        push.DetectReceivedLocalNotifications(true);
        p.Push.Tap(12);
        // Still empty for two reasons: the detect call above delivers nothing to the scripts, and
        // the tap is only queued until a frame runs.
        Assert.Equal(0.0, p.Lua.DoString("return #got")[0]);
        p.Frames();
        // The entries are joined with commas, so this also proves that exactly one arrived, with
        // id 12 and the launching flag false.
        Assert.Equal("12:false", p.Lua.DoString("return table.concat(got, ',')")[0]);
    }

    [Fact]
    public void DevelopmentImplementationOnlyLogs()
    {
        using var p = new PlatformHost();
        // The test never calls Register, yet its log line is expected below, so wrapping the
        // implementation in a PushManager has to register it.
        var push = new PushManager(new EditorPush());
        push.NotifyLocalMessage("t", "m", new DateTime(2024, 1, 5, 15, 4, 5), "7");
        push.NotifyLocalMessageDaily("t", "m", 8, 5, "7");
        push.NotifyLocalMessageWeekly("t", "m", 2, 8, 5, "7");
        p.Frames();
        Assert.True(p.Logged("IPlatformPush:Register"));
        Assert.True(p.Logged("IPlatformPush:NotifyLocalMessage: title:t, message:m,notifyTime:2024-01-05 03:04:05, notifyId:7"));
        Assert.True(p.Logged("IPlatformPush:NotifyLocalMessageDaily: title:t, message:m,notifyTime:8:5, notifyId:7"));
        Assert.True(p.Logged("IPlatformPush:NotifyLocalMessageWeekly: title:t, message:m, week:2, notifyTime:8:5, notifyId:7"));
        Assert.Empty(p.Calls("addLocalNotification"));
    }
}
