// Device queries and actions of the native bridge: system version, brand, notch, safe area, cut-outs, status bar,
// clipboard, e-mail, deep link, exit box, community link, and the calls that do nothing on this platform.
using Sorvik.Engine;
using Sorvik.Native;

public partial class PlatformBridgeManager
{
    public const string CommunityPackage = "com.kayac.nakamap";
    public const string CommunityAppUri = "lobi://game_community?gameId=tarnwick";
    public const string CommunityLandingPath = "/special/community-lp/tarnwick";
    public const string CommunityHostSetting = "CommunityWebHost";

    public int ScreenWidth => Screen.Width;
    public int ScreenHeight => Screen.Height;
    public string? OSVersion => GetAndroidJavaObject().Call<string>("OSVersion");
    public string? Adjust_ID => GetAndroidJavaObject().Call<string>("Adjust_ID");
    public string? IDfa => GetAndroidJavaObject().Call<string>("IDfa");

    public bool SendEmail(string text, string title, string address) =>
        GetAndroidJavaObject().Call<bool>("SendEmail", text, title, address);

    public string? GetDeepLinkUrl() => GetAndroidJavaObject().Call<string>("getDeeplinkUrl");

    public void ShowSdkExitBox() => GetAndroidJavaObject().Call("ShowSdkExitBox");

    /// <summary>Whether the SDK shows an exit dialog of its own; false without an SDK manager.</summary>
    public bool IsHadExitBox() => m_SDKManager?.IsHadExitBox() ?? false;

    public void copy2Clipboard(string text) => GetAndroidJavaObject().Call("copyText2Clipboard", text);

    public string? GetDeviceBrand() => GetAndroidJavaObject().Call<string>("getDeviceBrand");

    public bool IsNotchScreen() => GetAndroidJavaObject().Call<bool>("isNotchScreen");

    public int GetNotchHeight() => GetAndroidJavaObject().Call<int>("getNotchHeight");

    /// <summary>The safe inset as a rectangle; the zero rectangle when the native layer answers none.</summary>
    public Rect GetSafeInset()
    {
        using var rect = GetAndroidJavaObject().Call<JavaObject>("getSafeInset");
        return rect == null ? new Rect(0, 0, 0, 0) : AndroidRect2TembraRect(rect);
    }

    /// <summary>The display cut-outs in the native list's order; empty when the native layer answers none.</summary>
    public List<Rect> GetCutouts()
    {
        var result = new List<Rect>();
        using var list = GetAndroidJavaObject().Call<JavaObject>("getCutouts");
        if (list == null) return result;
        int n = list.Call<int>("size");
        for (int i = 0; i < n; i++)
        {
            using var rect = list.Call<JavaObject>("get", i);
            result.Add(rect == null ? new Rect(0, 0, 0, 0) : AndroidRect2TembraRect(rect));
        }
        return result;
    }

    /// <summary>A native rectangle (left, top, right, bottom) as x = left, y = top, width = right - left, height = bottom - top.</summary>
    public static Rect AndroidRect2TembraRect(JavaObject rect)
    {
        int left = rect.Get<int>("left"), top = rect.Get<int>("top"), right = rect.Get<int>("right"), bottom = rect.Get<int>("bottom");
        return new Rect(left, top, right - left, bottom - top);
    }

    public int GetStatusBarHeight() => StatusBar.Height;

    public void ShowStatusBar()
    {
        StatusBar.Dimmed = true;
        StatusBar.State = StatusBar.BarState.TranslucentOverContent;
    }

    public void HideStatusBar() => StatusBar.State = StatusBar.BarState.Hidden;

    /// <summary>Opens the community app when installed, else its landing page in the browser.</summary>
    public void OfficialCommunityHandler()
    {
        var activity = GetAndroidJavaObject();
        JavaObject? packageManager = null;
        JavaObject? launchIntent = null;
        try
        {
            try
            {
                packageManager = activity.Call<JavaObject>("getPackageManager");
                launchIntent = packageManager?.Call<JavaObject>("getLaunchIntentForPackage", CommunityPackage);
            }
            catch (JavaBridgeException e)
            {
                // The query failing counts as the app not being installed.
                Util.Log("community app query failed: " + e.Message);
                launchIntent = null;
            }

            if (launchIntent != null)
            {
                launchIntent.Dispose();
                launchIntent = null;
                using var intent = new JavaObject(SimulatedAndroid.IntentClass);
                intent.Call("setAction", "android.intent.action.VIEW");
                using var uriClass = new JavaClass(SimulatedAndroid.UriClass);
                using var uri = uriClass.CallStatic<JavaObject>("parse", CommunityAppUri);
                intent.Call("setData", uri);
                activity.Call("startActivity", intent);
            }
            else
            {
                Application.OpenURL("https://" + ShellSettings.Get(CommunityHostSetting, ShellSettings.DefaultHost) + CommunityLandingPath);
            }
        }
        finally
        {
            launchIntent?.Dispose();
            packageManager?.Dispose();
        }
    }

    public string OnGetPlatformParam(string param) => "";

    public void SendGameLogin(string account)
    {
    }

    public void purchasedAndNotConsumedTransaction()
    {
    }

    public void DoIOSUIImpactFeedback(int type)
    {
    }

    public void DoIOSSystemSound(int soundId)
    {
    }
}
