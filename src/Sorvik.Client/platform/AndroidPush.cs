// Local notifications on Android: the push service's classes and the application's push helper, through the Java bridge.
using System.Globalization;
using Sorvik.Engine;
using Sorvik.Lua.HotFix;
using Sorvik.Native;

/// <summary>
/// Schedules one occurrence per call (the repeat mode travels in the custom content for the native side). Operations
/// that need the push service warn "尚未注册推送" until <see cref="Register"/> has run. An hour, minute or id the
/// service cannot take is logged and nothing is scheduled. Has no script hook. Main thread.
/// </summary>
[NoHook]
#pragma warning disable CA1001 // its class handles hold nothing to release
public class AndroidPush : IPlatformPush
#pragma warning restore CA1001
{
    /// <summary>
    /// Java class names the bridge looks up by string, so each must match the Java side exactly.
    /// The C# compiler can't catch a mismatch.
    /// </summary>
    public const string XGPushManagerClass = "com.tencent.android.tpush.XGPushManager";
    public const string XGLocalMessageClass = "com.tencent.android.tpush.XGLocalMessage";
    public const string PushHelperClass = "com.dunmar.velquarine.receiver.PushMessageUtil";
    public const string HashMapClass = "java.util.HashMap";
    private const string NotRegistered = "尚未注册推送";

    /// <summary>
    /// Null until Register fills it. CheckRegistered tests only this field, so it doubles as the
    /// registered flag.
    /// </summary>
    public JavaClass? xgPushManger;
    public JavaObject? currentActivity;
    public JavaObject? applicationContext;
    public JavaClass? pushReceiverUtil;

    /// <summary>
    /// The native layer comes first because the later steps go through the Java bridge. The
    /// activity yields the application context, which the push service and the helper both receive
    /// here and which later service calls pass again.
    /// </summary>
    public void Register()
    {
        PlatformRoot.EnsureNativeLayer();
        // Only the player class handle is released here. The activity handle outlives the block in
        // its field.
        using (var player = new JavaClass(PlatformBridgeManager.PlayerClass))
            currentActivity = player.GetStatic<JavaObject>("currentActivity");
        applicationContext = currentActivity?.Call<JavaObject>("getApplicationContext");
        xgPushManger = new JavaClass(XGPushManagerClass);
        xgPushManger.CallStatic("registerPush", applicationContext);
        pushReceiverUtil = new JavaClass(PushHelperClass);
        pushReceiverUtil.CallStatic("SetContext", applicationContext);
    }

    public void Unregister()
    {
        if (!CheckRegistered()) return;
        xgPushManger!.CallStatic("unregisterPush", applicationContext);
    }

    /// <summary>
    /// Needs no earlier Register, since Helper creates the class handle on first use.
    /// </summary>
    public bool IsNotificationEnabled() => Helper().CallStatic<bool>("IsNotificationEnabled");

    public void GotoAppSystemSetting() => Helper().CallStatic("GotoSetting");

    /// <summary>
    /// A one-off message: the null repeat mode keeps the repeatMode key out of the custom content.
    /// </summary>
    public void NotifyLocalMessage(string title, string message, DateTime notifyTime, string notifyId) =>
        NotifyLocalMessageDetail(title, message, notifyTime, notifyId, null);

    public void NotifyLocalMessageDaily(string title, string message, int hour, int minute, string notifyId)
    {
        if (!TryToday(hour, minute, out var now, out var t)) return;
        // The target has zero seconds, so the current minute usually counts as past. At 10:00:30 a
        // request for 10:00 moves to tomorrow, while 10:01 stays today.
        if (t < now) t = t.AddDays(1);
        NotifyLocalMessageDetail(title, message, t, notifyId, "daily");
    }

    public void NotifyLocalMessageWeekly(string title, string message, int week, int hour, int minute, string notifyId)
    {
        // The range matches DayOfWeek, where Sunday is 0, so the subtraction below needs no
        // conversion.
        if (week is < 0 or > 6)
        {
            Util.LogWarning("NotifyLocalMessageWeekly: weekday " + week + " is not 0 (Sunday) to 6; nothing scheduled");
            return;
        }
        if (!TryToday(hour, minute, out var now, out var t)) return;
        // d runs from -6 to 6, and a negative value wraps into next week. On a Wednesday (3), week
        // 5 gives d = 2, this Friday; week 1 gives d = -2, so 5 days on, next Monday. Only d = 0
        // needs the clock, moving a full week when the time has passed.
        int d = week - (int)t.DayOfWeek;
        if (d == 0) t = t < now ? t.AddDays(7) : t;
        else t = t.AddDays(d > 0 ? d : d + 7);
        NotifyLocalMessageDetail(title, message, t, notifyId, "weekly");
    }

    /// <summary>The next occurrence's schedule: one local message with the fixed fields and its custom content.</summary>
    public void NotifyLocalMessageDetail(string title, string message, DateTime time, string notifyId, string? repeatMode)
    {
        // The daily and weekly forms rely on this check too, so before registration they work out
        // a time and then stop here with the warning.
        if (!CheckRegistered()) return;
        // The invariant culture and the narrow style accept only digits with an optional sign.
        // "-5" passes; "1,000", " 5" and null don't. The test precedes the Java objects, so a bad
        // id creates none.
        if (!int.TryParse(notifyId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
        {
            Util.LogWarning("local notification id " + notifyId + " is not a 32-bit integer; nothing scheduled");
            return;
        }
        using var msg = new JavaObject(XGLocalMessageClass);
        msg.Call("setType", 1);
        msg.Call("setTitle", title);
        msg.Call("setContent", message);
        // The date is zero-padded but hour and minute are not: 09:05 is sent as "9" and "5".
        // Seconds travel only in notifyTime below.
        msg.Call("setDate", time.ToString("yyyyMMdd", CultureInfo.InvariantCulture));
        msg.Call("setHour", time.Hour.ToString(CultureInfo.InvariantCulture));
        msg.Call("setMin", time.Minute.ToString(CultureInfo.InvariantCulture));
        msg.Call("setBuilderId", 0L);
        msg.Call("setAction_type", 1);
        msg.Call("setStyle_id", 1);
        msg.Call("setNotificationId", id);
        using var custom = new JavaObject(HashMapClass);
        // The id goes in as the caller's text, not the parsed number, so "+7" stays "+7" here
        // while the notification id is 7.
        custom.Call("put", "notifyId", notifyId);
        custom.Call("put", "notifyTime", string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-dd HH:mm:ss}", time));
        if (repeatMode != null) custom.Call("put", "repeatMode", repeatMode);
        msg.Call("setCustomContent", custom);
        // Both Java objects must live until this call returns; the using declarations then release
        // the map before the message.
        xgPushManger!.CallStatic<long>("addLocalNotification", applicationContext, msg);
    }

    public void CancelLocalNotification(string notifyId)
    {
        if (!CheckRegistered()) return;
        // Parsed by the same rule as when scheduling, so the same text always gives the same
        // number.
        if (!int.TryParse(notifyId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
        {
            Util.LogWarning("local notification id " + notifyId + " is not a 32-bit integer; nothing cancelled");
            return;
        }
        xgPushManger!.CallStatic("cancelNotifaction", applicationContext, id);
    }

    /// <summary>
    /// A constant answer: this class keeps no record of what it scheduled and doesn't ask the
    /// service.
    /// </summary>
    public bool IsLocalNotificationScheduled(string notifyId) => false;

    public void ReadLocalNotification(string notifyId)
    {
    }

    public int GetScheduledLocalNotificationLength() => 0;

    public int GetReceivedLocalNotificationLength() => 0;

    public int GetApplicationIconBadgeNumber() => 0;

    public void UpdateLocalNotifications()
    {
    }

    public string? GetReceivedLocalNotificationIds() => "";

    public void ClearLocalNotifications()
    {
        if (!CheckRegistered()) return;
        xgPushManger!.CallStatic("clearLocalNotifications", applicationContext);
    }

    /// <summary>
    /// Same path as ClearLocalNotifications, including the warning when not registered.
    /// </summary>
    public void CancelAllLocalNotifications() => ClearLocalNotifications();

    /// <summary>
    /// Only logs the number; no badge is changed.
    /// </summary>
    public void SetApplicationIconBadgeNumber(int badgeNumber) => Util.Log("设置角标 ：" + badgeNumber);

    /// <summary>
    /// Shares its field with Register, which replaces any handle made here earlier.
    /// </summary>
    private JavaClass Helper() => pushReceiverUtil ??= new JavaClass(PushHelperClass);

    /// <summary>
    /// Callers must return on false; their null-forgiving use of xgPushManger depends on it.
    /// </summary>
    private bool CheckRegistered()
    {
        if (xgPushManger != null) return true;
        Util.LogWarning(NotRegistered);
        return false;
    }

    // Today at hour:minute:00 on the wall clock, and the wall clock's now; false for a time of day that does not exist.
    private static bool TryToday(int hour, int minute, out DateTime now, out DateTime today)
    {
        // The clock is read once and handed back, so callers compare the target with the same
        // instant it was built from.
        now = Time.Now;
        today = default;
        // Rejecting 24:00 or minute 60 here keeps the DateTime constructor below from throwing. On
        // false, today is only the default value and must not be used.
        if (hour is < 0 or > 23 || minute is < 0 or > 59)
        {
            Util.LogWarning("local notification time " + hour + ":" + minute + " is not a time of day; nothing scheduled");
            return false;
        }
        today = new DateTime(now.Year, now.Month, now.Day, hour, minute, 0, now.Kind);
        return true;
    }
}
