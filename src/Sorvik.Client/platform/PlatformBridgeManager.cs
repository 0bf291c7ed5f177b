// The bridge to the Android native layer: bridge start, the activity handle, the device unique id, pause and resume.
using Sorvik.Engine;
using Sorvik.Lua;
using Sorvik.Native;

/// <summary>
/// The one component through which the shell and the scripts talk to the native layer. It lives on the root object
/// for the whole process (added by the locator on first use). Every native call goes through
/// <see cref="GetAndroidJavaObject"/>, so the first call of any kind sends "InitPlatformBridge" once, before itself.
/// The native layer's callbacks arrive on the main thread addressed to the root object (see the callbacks part).
/// Main thread only.
/// </summary>
public partial class PlatformBridgeManager : Manager, INativeCallbackReceiver
{
    /// <summary>The engine's Android player class, whose static field "currentActivity" is the client's activity.</summary>
    public const string PlayerClass = "com.tembra.player.TembraPlayer";

    /// <summary>The SDK manager of the last bridge start; none before.</summary>
    public SDKManager? m_SDKManager { get; private set; }

    /// <summary>The crash-report setup of the last bridge start; none before.</summary>
    public BuglyManager? m_BuglyManager { get; private set; }

    /// <summary>The native activity object; fetched on first use and kept.</summary>
    public JavaObject? jo { get; private set; }

    /// <summary>The notification facade of the last bridge start; none before.</summary>
    public PushManager? m_PushManager { get; private set; }

    /// <summary>Script callbacks waiting for a permission page's answer, by permission text (scripts read and replace it).</summary>
    public Dictionary<string, LuaFunction> permissionCallbackDic = new(StringComparer.Ordinal);

    /// <summary>The cached device unique id; empty until first asked.</summary>
    public string DeviceUniqueId = "";

    /// <summary>The web URL parameters; none until set.</summary>
    public Dictionary<string, string>? urlParam;

    /// <summary>The root's edition type, read at each use.</summary>
    public EnSDKType m_SDKType => PlatformRoot.SDKType;

    /// <summary>
    /// Bridge start, called by the manager creation of the launch (once per process; scripts may call it again): the
    /// notification facade, the activity handle, the crash-report setup, the SDK manager (which sends the launch-init
    /// message) and, in edition 4, the web URL parameters. A malformed native answer is logged and never ends the launch.
    /// </summary>
    public void InitPlatform()
    {
        m_PushManager = new PushManager();
        GetAndroidJavaObject();
        m_BuglyManager = new BuglyManager();
        m_SDKManager = new SDKManager();
        if (m_SDKType == EnSDKType.enSDKType_DunmarJapan)
            SetWebParam(GetAndroidJavaObject().Call<string>("GetUrlParam"));
    }

    /// <summary>Reports notifications received while the game was closed (scripts call it; the launch does not).</summary>
    public override void LaunchInitialize()
    {
        if (m_PushManager == null)
        {
            Util.LogWarning("PlatformBridgeManager.LaunchInitialize before bridge start: no notifications to report");
            return;
        }
        m_PushManager.DetectReceivedLocalNotifications(true);
    }

    /// <summary>
    /// The activity handle: on first use takes "currentActivity" of the player class and sends "InitPlatformBridge" with
    /// the name of this object (where callbacks go), the name of the edition type and the crash-report app id.
    /// </summary>
    public JavaObject GetAndroidJavaObject()
    {
        if (jo == null)
        {
            PlatformRoot.EnsureNativeLayer();
            using var player = new JavaClass(PlayerClass);
            var activity = player.GetStatic<JavaObject>("currentActivity")
                ?? throw new JavaBridgeException("the player class has no current activity");
            activity.Call("InitPlatformBridge", SceneObject.Name, m_SDKType.ToString(), BuglyManager.BuglyAppID);
            jo = activity;
        }
        return jo;
    }

    /// <summary>
    /// The device unique id: the native answer, else the engine's device identifier; once a non-empty id is stored
    /// neither is asked again.
    /// </summary>
    public string GetDeviceUniqueId()
    {
        if (string.IsNullOrEmpty(DeviceUniqueId))
        {
            var id = GetAndroidJavaObject().Call<string>("GetDeviceUniqueId");
            DeviceUniqueId = string.IsNullOrEmpty(id) ? SystemInfo.DeviceUniqueIdentifier : id;
        }
        return DeviceUniqueId;
    }

    /// <summary>"DoRestart" with the delay; the launch error prompts pass 1.</summary>
    public void DoGameRestart(int delay) => GetAndroidJavaObject().Call("DoRestart", delay);

    /// <summary>Pause refreshes the scheduled notifications; resume reports received ones (not launching).</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (m_PushManager == null)
        {
            Util.LogWarning("application " + (paused ? "paused" : "resumed") + " before bridge start: notifications untouched");
            return;
        }
        if (paused) m_PushManager.UpdateLocalNotifications();
        else m_PushManager.DetectReceivedLocalNotifications(false);
    }
}
