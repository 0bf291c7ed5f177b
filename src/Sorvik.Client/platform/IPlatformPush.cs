// The platform interface of local notifications, in the slot order the implementations follow.
/// <summary>Notification ids are decimal texts of 32-bit integers; times are local; weekdays count 0 (Sunday) to 6.</summary>
public interface IPlatformPush
{
    void Register();
    void Unregister();
    bool IsNotificationEnabled();
    void GotoAppSystemSetting();
    void NotifyLocalMessage(string title, string message, DateTime notifyTime, string notifyId);
    void NotifyLocalMessageDaily(string title, string message, int hour, int minute, string notifyId);
    void NotifyLocalMessageWeekly(string title, string message, int week, int hour, int minute, string notifyId);
    void CancelLocalNotification(string notifyId);
    bool IsLocalNotificationScheduled(string notifyId);
    void ReadLocalNotification(string notifyId);
    int GetScheduledLocalNotificationLength();
    int GetReceivedLocalNotificationLength();
    int GetApplicationIconBadgeNumber();
    void UpdateLocalNotifications();
    string? GetReceivedLocalNotificationIds();
    void ClearLocalNotifications();
    void CancelAllLocalNotifications();
    void SetApplicationIconBadgeNumber(int badgeNumber);
}
