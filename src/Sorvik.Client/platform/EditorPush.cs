// Local notifications for development runs off the device: every operation only logs.
using System.Globalization;

public class EditorPush : IPlatformPush
{
    [CZBSR]
    public void Register() => Util.Log("IPlatformPush:Register");

    [CZBSR]
    public void Unregister() => Util.Log("IPlatformPush:Unregister");

    /// <summary>
    /// Always true, so callers take the path for enabled notifications.
    /// </summary>
    [CZBSR]
    public bool IsNotificationEnabled() => true;

    [CZBSR]
    public void GotoAppSystemSetting()
    {
    }

    /// <summary>
    /// Formats with the invariant culture, so the log text doesn't vary with the machine's locale.
    /// </summary>
    [CZBSR]
    public void NotifyLocalMessage(string title, string message, DateTime notifyTime, string notifyId) =>
        Util.Log(string.Format(CultureInfo.InvariantCulture,
            "IPlatformPush:NotifyLocalMessage: title:{0}, message:{1},notifyTime:{2:yyyy-MM-dd hh:mm:ss}, notifyId:{3}",
            title, message, notifyTime, notifyId));

    /// <summary>
    /// Hour and minute are logged as given, without padding or a range check: 9 and 5 print as
    /// "9:5", and 25 is not refused.
    /// </summary>
    [CZBSR]
    public void NotifyLocalMessageDaily(string title, string message, int hour, int minute, string notifyId) =>
        Util.Log(string.Format(CultureInfo.InvariantCulture,
            "IPlatformPush:NotifyLocalMessageDaily: title:{0}, message:{1},notifyTime:{2}:{3}, notifyId:{4}",
            title, message, hour, minute, notifyId));

    /// <summary>
    /// The weekday is logged as the raw number; no next occurrence is worked out.
    /// </summary>
    [CZBSR]
    public void NotifyLocalMessageWeekly(string title, string message, int week, int hour, int minute, string notifyId) =>
        Util.Log(string.Format(CultureInfo.InvariantCulture,
            "IPlatformPush:NotifyLocalMessageWeekly: title:{0}, message:{1}, week:{2}, notifyTime:{3}:{4}, notifyId:{5}",
            title, message, week, hour, minute, notifyId));

    /// <summary>
    /// Nothing was ever scheduled, so there is nothing to cancel, and any id is accepted silently.
    /// </summary>
    [CZBSR]
    public void CancelLocalNotification(string notifyId)
    {
    }

    /// <summary>
    /// False even straight after a notify call with the same id.
    /// </summary>
    [CZBSR]
    public bool IsLocalNotificationScheduled(string notifyId) => false;

    [CZBSR]
    public void ReadLocalNotification(string notifyId)
    {
    }

    [CZBSR]
    public int GetScheduledLocalNotificationLength() => 0;

    [CZBSR]
    public int GetReceivedLocalNotificationLength() => 0;

    [CZBSR]
    public int GetApplicationIconBadgeNumber() => 0;

    [CZBSR]
    public void UpdateLocalNotifications()
    {
    }

    /// <summary>
    /// Returns null, so callers must handle that as well as a string.
    /// </summary>
    [CZBSR]
    public string? GetReceivedLocalNotificationIds() => null;

    [CZBSR]
    public void ClearLocalNotifications() => Util.Log("IPlatformPush:ClearLocalNotifications");

    /// <summary>
    /// Silent, and unlike AndroidPush it doesn't forward to ClearLocalNotifications.
    /// </summary>
    [CZBSR]
    public void CancelAllLocalNotifications()
    {
    }

    [CZBSR]
    public void SetApplicationIconBadgeNumber(int badgeNumber) => Util.Log("设置角标 ：" + badgeNumber);
}
