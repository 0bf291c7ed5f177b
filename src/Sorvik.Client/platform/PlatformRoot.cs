// What the platform services take from the root object and the script host, gathered in one place.
using Sorvik.Engine;
using Sorvik.Native;

namespace Tessaril;

/// <summary>
/// The root's edition type, web texts, prompt box and quit as the platform code reaches them, read from the root at
/// each use, plus the calls into Lua by name (through the utility library). A test (or the root) may put its own
/// prompt and quit routes here. Main thread.
/// </summary>
internal static class PlatformRoot
{
    private static EnSDKType s_SDKTypeWithoutRoot = EnSDKType.enSDKType_Pelion;

    /// <summary>The root's edition and publisher-SDK type; the value set here while no root stands.</summary>
    public static EnSDKType SDKType
    {
        get => ProjectManager.Instance?.SDKType ?? s_SDKTypeWithoutRoot;
        set => s_SDKTypeWithoutRoot = value;
    }

    /// <summary>The web platform's two URL texts of the root; empty without a root.</summary>
    public static string Web360URL => ProjectManager.Instance?.s_web360URL ?? "";
    public static string Web360URLData => ProjectManager.Instance?.s_web360URLData ?? "";

    /// <summary>Replaces the root's prompt box: (title, content, isSingle, right callback, left callback, right text, left text).</summary>
    public static Action<string, string, bool, Action?, Action?, string, string>? PopBox { get; set; }

    /// <summary>Replaces the shell's quit (<see cref="Util.QuitGame"/>).</summary>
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
        var root = ProjectManager.Instance;
        if (root != null) root.ShowPopBox(title, content, isSingle, rightCallBack, leftCallBack, right_text, left_text);
        else EngineLog.Warning("prompt box not available without a root: " + title + " " + content);
    }

    /// <summary>Calls the Lua function module.func; none, and nothing called, without a Lua manager or such a function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) => Util.CallMethod(module, func, args);

    public static void QuitGame()
    {
        if (Quit != null) Quit();
        else Util.QuitGame();
    }

    /// <summary>
    /// Builds that have no Android native layer of their own (desktop, development runs) answer through the simulated
    /// layer: each part installed on first use when nothing else registered its classes.
    /// </summary>
    public static void EnsureNativeLayer()
    {
        if (!NativeRuntime.IsRegistered(PlatformBridgeManager.PlayerClass)) SimulatedAndroid.Install();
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
        s_SDKTypeWithoutRoot = EnSDKType.enSDKType_Pelion;
        PopBox = null;
        Quit = null;
    }
}
