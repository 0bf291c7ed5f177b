// What the platform services take from the root object and the script host, gathered in one place.
using Sorvik.Engine;
using Sorvik.Native;

namespace Tessaril;

/// <summary>
/// The edition type, the web texts, the prompt box and the quit, as the platform code reaches them, plus the calls
/// into Lua by name (through the utility library). The root does not carry the first four yet: until it does, they
/// live here, and the launch (or a test) sets the prompt and quit routes. Main thread.
/// </summary>
internal static class PlatformRoot
{
    /// <summary>The edition and publisher-SDK type of the build (the root's per-build value).</summary>
    public static EnSDKType SDKType { get; set; } = EnSDKType.enSDKType_Pelion;

    /// <summary>The web platform's two URL texts; empty until the page or the scripts set them.</summary>
    public static string Web360URL { get; set; } = "";
    public static string Web360URLData { get; set; } = "";

    /// <summary>Shows the shell's prompt box: (title, content, isSingle, right callback, left callback, right text, left text).</summary>
    public static Action<string, string, bool, Action?, Action?, string, string>? PopBox { get; set; }

    /// <summary>Every quit of the shell; default: the engine's quit.</summary>
    public static Action? Quit { get; set; }

    /// <summary>The developer switch of the root ("isDebug"): secrets are logged in full only while it is on.</summary>
    public static bool IsDebug => AppConst.DebugMode || (ProjectManager.Instance?.isDebug ?? false);

    public static void ShowPopBox(string title, string content, bool isSingle, Action? rightCallBack, Action? leftCallBack,
        string right_text, string left_text)
    {
        if (PopBox != null)
        {
            PopBox(title, content, isSingle, rightCallBack, leftCallBack, right_text, left_text);
            return;
        }
        EngineLog.Warning("prompt box not available: " + title + " " + content);
    }

    /// <summary>Calls the Lua function module.func; none, and nothing called, without a Lua manager or such a function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) => Util.CallMethod(module, func, args);

    public static void QuitGame()
    {
        if (Quit != null) Quit();
        else Application.Quit();
    }

    /// <summary>
    /// Builds that have no Android native layer of their own (desktop, development runs) answer through the simulated
    /// layer: installed on first use when nothing else registered the engine's player class.
    /// </summary>
    public static void EnsureNativeLayer()
    {
        if (NativeRuntime.IsRegistered(PlatformBridgeManager.PlayerClass)) return;
        SimulatedAndroid.Install();
        if (!NativeRuntime.IsRegistered(AndroidPush.XGPushManagerClass)) SimulatedPushService.Install();
    }

    /// <summary>A secret or an opaque payload as the log may show it: in full only in debug mode.</summary>
    public static string Secret(string? text)
    {
        text ??= "";
        return IsDebug ? text : "<" + text.Length + " chars hidden>";
    }

    /// <summary>Back to the defaults (tests).</summary>
    internal static void Reset()
    {
        SDKType = EnSDKType.enSDKType_Pelion;
        Web360URL = "";
        Web360URLData = "";
        PopBox = null;
        Quit = null;
    }
}
