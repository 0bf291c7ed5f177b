// The native layer's callbacks to the bridge: each a method name with one text, delivered on the main thread.
using Sorvik.Engine;

public partial class PlatformBridgeManager
{
    /// <summary>
    /// Saved under Paths.PersistentDataPath with this one fixed name, so every capture targets the
    /// same path.
    /// </summary>
    public const string ScreenCaptureFile = "wendrill.png";

    /// <summary>Dispatches a native callback by its method name; false for a name the bridge does not know.</summary>
    public bool OnNativeCallback(string method, string text)
    {
        // Matching is exact and case-sensitive: "ScreenCapture" runs its handler, "screenCapture"
        // falls to the default and gives false. Because the labels come from nameof, renaming a
        // handler also changes the name the native layer has to send. True means only that the
        // name was known; a handler that dropped its message or failed to save still yields true.
        switch (method)
        {
            case nameof(ReceiveMsgFromSDK): ReceiveMsgFromSDK(text); return true;
            case nameof(ReceiveLaunchInitMsgFromSDK): ReceiveLaunchInitMsgFromSDK(text); return true;
            case nameof(AskPermissionPageCallback): AskPermissionPageCallback(text); return true;
            case nameof(OnNotificationClicked): OnNotificationClicked(text); return true;
            case nameof(SystemSoundCallback): SystemSoundCallback(text); return true;
            case nameof(ScreenCapture): ScreenCapture(text); return true;
            case nameof(ReceiveMsgFromPlatform): ReceiveMsgFromPlatform(text); return true;
            case nameof(ReceiveException): ReceiveException(text); return true;
            case nameof(OnReceiveNotification): OnReceiveNotification(text); return true;
            case nameof(OnOpenNotification): OnOpenNotification(text); return true;
            case nameof(OnJPushTagOperateResult): OnJPushTagOperateResult(text); return true;
            case nameof(OnJPushAliasOperateResult): OnJPushAliasOperateResult(text); return true;
            case nameof(OnGetRegistrationId): OnGetRegistrationId(text); return true;
            default: return false;
        }
    }

    /// <summary>Logs the message (masked outside debug mode) and sends it on to the scripts.</summary>
    public void SendSDKMsgToPlatform(string msg)
    {
        Util.Log("PlatformBridgeManagersendtosdk" + PlatformRoot.Secret(msg));
        // Only the log line goes through PlatformRoot.Secret; the native object receives msg
        // unmasked.
        GetAndroidJavaObject().Call("OnRecvSDKMsgFromTembra", msg);
    }

    [CZBSR]
    public void ReceiveMsgFromSDK(string msg)
    {
        // Without an SDK manager the message is logged as an error and lost: nothing queues it for
        // later delivery, so the manager must be set before the native layer starts sending.
        if (m_SDKManager == null)
        {
            Util.LogError("m_SDKManager == null ");
            return;
        }
        m_SDKManager.ReceiveMsg(msg);
    }

    [CZBSR]
    public void ReceiveLaunchInitMsgFromSDK(string msg)
    {
        // Same rule as for ordinary SDK messages: a launch result that arrives before the manager
        // exists is not replayed.
        if (m_SDKManager == null)
        {
            Util.LogError("m_SDKManager == null ");
            return;
        }
        m_SDKManager.OnReceiveLaunchInit(msg);
    }

    public void OnNotificationClicked(string notifyId)
    {
        if (m_PushManager == null)
        {
            Util.LogWarning("notification " + notifyId + " tapped before bridge start: dropped");
            return;
        }
        m_PushManager.OnReceiveLocalNotification(notifyId, false);
    }

    /// <summary>
    /// The target is named by strings, so the compiler will not notice if that class or method is
    /// renamed.
    /// </summary>
    public void SystemSoundCallback(string text) => PlatformRoot.CallMethod("VibrationManager", "Callback", text);

    [CZBSR]
    public void ScreenCapture(string text)
    {
        Util.Log("SDK调用 截屏!!!!!");
        // The text argument plays no part here. Saving needs a RaylibHost; under any other host,
        // or none, the request ends in a warning.
        if (EngineHost.Current is RaylibHost window)
        {
            try
            {
                window.SaveScreenshot(Path.Join(Paths.PersistentDataPath, ScreenCaptureFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // I/O and access errors stop here, so a full disk costs only the picture; other
                // exception types pass on to the caller of OnNativeCallback.
                Util.LogError("screen capture failed: " + e.Message);
            }
        }
        else
        {
            Util.LogWarning("screen capture: no window to capture");
        }
    }

    [CZBSR]
    public void ReceiveMsgFromPlatform(string msg) => Util.Log("msg   " + msg);

    /// <summary>
    /// The native exception arrives as plain text and is logged at the ordinary level; nothing is
    /// thrown on the managed side.
    /// </summary>
    [CZBSR]
    public void ReceiveException(string msg) => Util.Log("ReceiveExceptionFromSDK  ReceiveExceptionFromSDK  " + msg);

    [CZBSR]
    public void OnReceiveNotification(string msg) => Util.Log("recv---notification---" + msg);

    [CZBSR]
    public void OnOpenNotification(string msg) => Util.Log("recv---openNotification---" + msg);

    [CZBSR]
    public void OnJPushTagOperateResult(string msg) => Util.Log("JPush tag operate result: " + msg);

    [CZBSR]
    public void OnJPushAliasOperateResult(string msg) => Util.Log("JPush alias operate result: " + msg);

    /// <summary>
    /// The id goes to the log only; this handler stores it nowhere, so code needing it must capture
    /// it here.
    /// </summary>
    [CZBSR]
    public void OnGetRegistrationId(string msg) => Util.Log("JPush on get registration Id: " + msg);
}
