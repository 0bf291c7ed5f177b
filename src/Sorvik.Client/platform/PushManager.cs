// The notification facade offered to scripts: scheduling, cancelling and reporting local notifications.
/// <summary>
/// Creating one creates and registers the Android implementation. Operations that act "when enabled" ask the
/// platform at the moment of the call and do nothing while notifications are disabled. Main thread.
/// </summary>
public class PushManager
{
    public IPlatformPush pusher;

    public PushManager()
    {
        pusher = new AndroidPush();
        pusher.Register();
    }

    /// <summary>For development runs and tests: the facade over another implementation (registered here too).</summary>
    public PushManager(IPlatformPush platformPush)
    {
        pusher = platformPush ?? throw new ArgumentNullException(nameof(platformPush));
        pusher.Register();
    }

    public void ClearLocalNotifications() => pusher.ClearLocalNotifications();

    public bool IsNotificationEnabled() => pusher.IsNotificationEnabled();

    public void GotoAppSystemSetting() => pusher.GotoAppSystemSetting();

    /// <summary>Hands the ids to <c>Game.OnReceiveLocalNotifications(notifyIds, bGameLaunching)</c>.</summary>
    public void OnReceiveLocalNotification(string notifyIds, bool bGameLaunching) =>
        PlatformRoot.CallMethod("Game", "OnReceiveLocalNotifications", notifyIds, bGameLaunching);

    public void NotifyLocalMessage(string title, string body, DateTime notifyTime, string notifyId)
    {
        if (IsNotificationEnabled()) pusher.NotifyLocalMessage(title, body, notifyTime, notifyId);
    }

    public void NotifyLocalMessageDaily(string title, string message, int hour, int minute, string notifyId)
    {
        if (IsNotificationEnabled()) pusher.NotifyLocalMessageDaily(title, message, hour, minute, notifyId);
    }

    public void NotifyLocalMessageWeekly(string title, string message, int week, int hour, int minute, string notifyId)
    {
        if (IsNotificationEnabled()) pusher.NotifyLocalMessageWeekly(title, message, week, hour, minute, notifyId);
    }

    public void CancelLocalNotification(string notifyId)
    {
        if (IsNotificationEnabled()) pusher.CancelLocalNotification(notifyId);
    }

    public bool IsLocalNotificationScheduled(string notifyId) => pusher.IsLocalNotificationScheduled(notifyId);

    public void ReadLocalNotification(string notifyId)
    {
        if (IsNotificationEnabled()) pusher.ReadLocalNotification(notifyId);
    }

    public int GetScheduledLocalNotificationLength() => pusher.GetScheduledLocalNotificationLength();

    public int GetReceivedLocalNotificationLength() => pusher.GetReceivedLocalNotificationLength();

    public int GetApplicationIconBadgeNumber() => pusher.GetApplicationIconBadgeNumber();

    public void UpdateLocalNotifications()
    {
        if (IsNotificationEnabled()) pusher.UpdateLocalNotifications();
    }

    /// <summary>When enabled and the platform holds received notifications, reports their ids to the scripts.</summary>
    public void DetectReceivedLocalNotifications(bool bGameLaunching)
    {
        if (!IsNotificationEnabled()) return;
        if (pusher.GetReceivedLocalNotificationLength() > 0)
            OnReceiveLocalNotification(pusher.GetReceivedLocalNotificationIds() ?? "", bGameLaunching);
    }
}
