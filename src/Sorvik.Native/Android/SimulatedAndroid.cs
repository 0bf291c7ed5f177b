// The simulated Android layer: the engine's player class, the client's activity and its publisher SDK, answering on Linux.
using System.Globalization;

namespace Sorvik.Native;

/// <summary>
/// Installs the classes the shell reaches through the Java bridge and answers every activity method from settable
/// properties (device id, system version, clipboard, safe area, permissions...). The SDK echoes: the launch-init message
/// is answered with a launch-init reply, every SDK message is sent back as an SDK message. Restart re-executes the
/// client through <see cref="DesktopProcess.Restart"/> unless <see cref="RestartHandler"/> replaces it. Callbacks go
/// to the scene object named at bridge start through <see cref="NativeMessenger"/>. Properties are set by tests and
/// the app before the calls they shape; calls arrive one at a time under the runtime's lock.
/// </summary>
public sealed class SimulatedAndroid
{
    public const string PlayerClass = "com.tembra.player.TembraPlayer";
    public const string ActivityClass = "com.dunmar.velquarine.MainActivity";
    public const string IntentClass = "android.content.Intent";
    public const string UriClass = "android.net.Uri";

    private SimulatedAndroid()
    {
        ApplicationContext = new NativeInstance("android.app.Application");
        PackageManager = new NativeInstance("android.content.pm.PackageManager")
            .Method("getLaunchIntentForPackage", a =>
            {
                var name = Text(a, 0);
                return InstalledPackages.Contains(name) ? new NativeInstance(IntentClass).Field("package", name) : null;
            });
        PermissionPageAnswer = permission =>
        {
            GrantedPermissions.Add(permission);
            return permission + "|true";
        };
        Activity = BuildActivity();
    }

    /// <summary>The layer installed last, or none.</summary>
    public static SimulatedAndroid? Current { get; private set; }

    public NativeInstance Activity { get; }
    public NativeInstance ApplicationContext { get; }
    public NativeInstance PackageManager { get; }

    // Device answers.
    public string? DeviceUniqueId { get; set; } = "sim-android-0001";
    public string? OSVersion { get; set; } = "Android OS 13 / API-33";
    public string? DeviceBrand { get; set; } = "Sorvik";
    public string? AdjustId { get; set; } = "";
    public string? Idfa { get; set; } = "";
    public string? UrlParamJson { get; set; }
    public string? DeepLinkUrl { get; set; } = "";
    public bool NotchScreen { get; set; }
    public int NotchHeight { get; set; }
    public NativeRect? SafeInset { get; set; }
    public List<NativeRect>? Cutouts { get; set; }
    public string Clipboard { get; set; } = "";
    public bool EmailResult { get; set; } = true;
    public List<(string Text, string Title, string Address)> Emails { get; } = new();
    public HashSet<string> InstalledPackages { get; } = new(StringComparer.Ordinal);
    public List<NativeInstance> StartedActivities { get; } = new();

    // Permissions (the Japanese edition asks them).
    public HashSet<string> GrantedPermissions { get; } = new(StringComparer.Ordinal);
    public HashSet<string> NeverAskPermissions { get; } = new(StringComparer.Ordinal);
    public List<string> PermissionSettingsOpened { get; } = new();

    /// <summary>The text of the "AskPermissionPageCallback" answer for a permission; default "perm|true" and granted.</summary>
    public Func<string, string?> PermissionPageAnswer { get; set; }

    // Bridge start.
    public string? BridgeObjectName { get; private set; }
    public string? SdkTypeName { get; private set; }
    public string? CrashAppId { get; private set; }
    public int BridgeStarts { get; private set; }

    // The publisher SDK.
    public bool SdkHasExitBox { get; set; }
    public bool SdkEchoes { get; set; } = true;
    public List<string> SdkMessages { get; } = new();
    public List<(bool IsDebug, string GameKey, bool Third)> LaunchInits { get; } = new();
    public int ExitBoxShown { get; private set; }

    // Restart.
    public List<int> RestartDelays { get; } = new();

    /// <summary>What "DoRestart" does after recording the delay; default: re-execute the client and quit.</summary>
    public Action<int> RestartHandler { get; set; } = DesktopProcess.Restart;

    /// <summary>Registers the player and activity classes (replacing an earlier layer) and makes this layer current.</summary>
    public static SimulatedAndroid Install()
    {
        var android = new SimulatedAndroid();
        NativeRuntime.Register(new NativeClass(PlayerClass).StaticField("currentActivity", () => android.Activity));
        NativeRuntime.Register(new NativeClass(IntentClass)
        {
            Constructor = _ => new NativeInstance(IntentClass)
                .Method("setAction", a => null)
                .Method("setData", a => null),
        });
        NativeRuntime.Register(new NativeClass(UriClass).Static("parse", a => new NativeInstance(UriClass).Field("text", Text(a, 0))));
        Current = android;
        return android;
    }

    /// <summary>Sends a callback to the bridge object, as the native layer does; any thread. Ignored before bridge start.</summary>
    public void SendCallback(string method, string text)
    {
        if (BridgeObjectName == null) return;
        NativeMessenger.SendMessage(BridgeObjectName, method, text);
    }

    private NativeInstance BuildActivity()
    {
        var a = new NativeInstance(ActivityClass);
        a.Method("InitPlatformBridge", args =>
        {
            BridgeObjectName = Text(args, 0);
            SdkTypeName = Text(args, 1);
            CrashAppId = Text(args, 2);
            BridgeStarts++;
            return null;
        });
        a.Method("getApplicationContext", _ => ApplicationContext);
        a.Method("getPackageManager", _ => PackageManager);
        a.Method("startActivity", args =>
        {
            StartedActivities.Add(args.Length > 0 && args[0] is NativeInstance i ? i : throw new ArgumentException("startActivity needs an intent"));
            return null;
        });
        a.Method("OSVersion", _ => OSVersion);
        a.Method("Adjust_ID", _ => AdjustId);
        a.Method("IDfa", _ => Idfa);
        a.Method("GetUrlParam", _ => UrlParamJson);
        a.Method("getDeeplinkUrl", _ => DeepLinkUrl);
        a.Method("GetDeviceUniqueId", _ => DeviceUniqueId);
        a.Method("getDeviceBrand", _ => DeviceBrand);
        a.Method("isNotchScreen", _ => NotchScreen);
        a.Method("getNotchHeight", _ => NotchHeight);
        a.Method("getSafeInset", _ => SafeInset?.ToInstance());
        a.Method("getCutouts", _ => Cutouts == null ? null : BuildList(Cutouts.Select(r => r.ToInstance()).ToList()));
        a.Method("copyText2Clipboard", args => { Clipboard = Text(args, 0); return null; });
        a.Method("SendEmail", args =>
        {
            Emails.Add((Text(args, 0), Text(args, 1), Text(args, 2)));
            return EmailResult;
        });
        a.Method("IsPermissionEnable", args => GrantedPermissions.Contains(Text(args, 0)));
        a.Method("IsNeverAskPermission", args => NeverAskPermissions.Contains(Text(args, 0)));
        a.Method("AskPermissionPage", args =>
        {
            var answer = PermissionPageAnswer(Text(args, 0));
            if (answer != null) SendCallback("AskPermissionPageCallback", answer);
            return null;
        });
        a.Method("JumpToPermission", args => { PermissionSettingsOpened.Add(Text(args, 0)); return null; });
        a.Method("OnRecvSDKLaunchInit", args =>
        {
            LaunchInits.Add((Flag(args, 0), Text(args, 1), Flag(args, 2)));
            if (SdkEchoes)
            {
                SendCallback("ReceiveLaunchInitMsgFromSDK", "{\"enSDKOperateType\":1,\"enSDKOperateResult\":0,\"isHadExitBox\":"
                    + (SdkHasExitBox ? "true" : "false") + "}");
            }

            return null;
        });
        a.Method("OnRecvSDKMsgFromTembra", args =>
        {
            var msg = Text(args, 0);
            SdkMessages.Add(msg);
            if (SdkEchoes) SendCallback("ReceiveMsgFromSDK", msg);
            return null;
        });
        a.Method("ShowSdkExitBox", _ => { ExitBoxShown++; return null; });
        a.Method("DoRestart", args =>
        {
            int delay = args.Length > 0 && args[0] is int d ? d : throw new ArgumentException("DoRestart needs an int delay");
            RestartDelays.Add(delay);
            RestartHandler(delay);
            return null;
        });
        return a;
    }

    private static NativeInstance BuildList(List<NativeInstance> items) =>
        new NativeInstance("java.util.ArrayList")
            .Method("size", _ => items.Count)
            .Method("get", args => items[args.Length > 0 && args[0] is int i ? i : throw new ArgumentException("get needs an int index")]);

    internal static string Text(object?[] args, int i) =>
        i < args.Length && args[i] is string s ? s : throw new ArgumentException("argument " + i + " must be a text");

    internal static bool Flag(object?[] args, int i) =>
        i < args.Length && args[i] is bool b ? b : throw new ArgumentException("argument " + i + " must be a boolean");

    internal static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
