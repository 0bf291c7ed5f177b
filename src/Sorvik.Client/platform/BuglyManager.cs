// Crash-report setup: configures the crash-report agent, sets the user id and supplies the extra data of every report.
using System.Globalization;
using System.Reflection;
using Sorvik.Engine;
using Sorvik.Native;

/// <summary>One per bridge start; holds no state. The extra-data callback is one object per process. Main thread.</summary>
public class BuglyManager
{
    public const string AppIdSetting = "BuglyAppID";
    public const string DefaultAppId = "4b7e0c92d1";

    /// <summary>The crash-report service's app id of the build (10 lower-case hexadecimal characters).</summary>
    public static string BuglyAppID = ShellSettings.Get(AppIdSetting, DefaultAppId);

    private static Func<Dictionary<string, string>>? s_ExtrasCallback;

    public BuglyManager()
    {
        CrashReportAgent.ConfigDebugMode(false);
        CrashReportAgent.ConfigDefault(null, null, null, 0);
        CrashReportAgent.ConfigAutoReportLogLevel(CrashLogLevel.Error);
        CrashReportAgent.ConfigAutoQuitApplication(false);
        CrashReportAgent.EnableExceptionHandler();
        CrashReportAgent.SetUserId(LuaHelper.GetPlatformBridgeManager()?.GetDeviceUniqueId() ?? SystemInfo.DeviceUniqueIdentifier);
        s_ExtrasCallback ??= MyLogCallbackExtrasHandler;
        CrashReportAgent.SetLogCallbackExtrasHandler(s_ExtrasCallback);
    }

    /// <summary>The 13 extra-data entries of a report, computed when the agent assembles it.</summary>
    public static Dictionary<string, string> MyLogCallbackExtrasHandler()
    {
        CrashReportAgent.DebugLog("extra handler");
        var inv = CultureInfo.InvariantCulture;
        var extras = new Dictionary<string, string>
        {
            ["ScreenSolution"] = string.Format(inv, "{0}x{1}", Screen.Width, Screen.Height),
            ["deviceModel"] = SystemInfo.DeviceModel,
            ["deviceName"] = SystemInfo.DeviceName,
            ["deviceType"] = Application.IsMobilePlatform ? "Handheld" : "Desktop",
            ["deviceUId"] = LuaHelper.GetPlatformBridgeManager()?.GetDeviceUniqueId() ?? SystemInfo.DeviceUniqueIdentifier,
            ["gDId"] = string.Format(inv, "{0}", 0),
            ["gDName"] = SystemInfo.GraphicsDeviceName,
            ["gDVdr"] = GraphicsVendor(),
            ["gDVer"] = SystemInfo.GraphicsDeviceName,
            ["gDVdrID"] = string.Format(inv, "{0}", 0),
            ["graphicsMemorySize"] = string.Format(inv, "{0}", SystemInfo.GraphicsMemorySize),
            ["systemMemorySize"] = string.Format(inv, "{0}", SystemInfo.SystemMemorySize),
            ["TembraVersion"] = EngineVersion(),
        };
        CrashReportAgent.PrintLog(CrashLogLevel.Info, "Package extra data");
        return extras;
    }

    // The engine reports no vendor: the word before the first blank of the device name ("headless", "OpenGL").
    private static string GraphicsVendor()
    {
        var name = SystemInfo.GraphicsDeviceName ?? "";
        int blank = name.IndexOf(' ');
        return blank > 0 ? name[..blank] : name;
    }

    private static string EngineVersion() =>
        typeof(EngineHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(EngineHost).Assembly.GetName().Version?.ToString() ?? "0.0.0";
}
