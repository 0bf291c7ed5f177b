// Application-wide state of the current host: frame rate, identity, platform, reachability, quit and pause.
namespace Sorvik.Engine;

public static class Application
{
    private static readonly List<string> s_OpenedUrls = new();

    /// <summary>Frames per second the windowed host aims for (-1 or 0: its default of 60).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool RunInBackground { get; set; }

    public static string Version => EngineHost.Current?.Options.Version ?? "1.0.0";
    public static string Identifier => EngineHost.Current?.Options.Identifier ?? HostOptions.DefaultIdentifier;
    public static string ProductName => EngineHost.Current?.Options.ProductName ?? "Sorvik";
    public static RuntimePlatform Platform => EngineHost.Current?.Options.Platform ?? RuntimePlatform.Android;
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool IsEditor => false;
    public static bool IsPlaying => EngineHost.Current is not null;
    public static bool IsFocused => EngineHost.Current?.IsFocused ?? true;

    public static NetworkReachability InternetReachability =>
        EngineHost.Current?.Network ?? NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool IsQuitting => EngineHost.Current?.IsQuitting ?? false;

    /// <summary>URLs passed to OpenURL, in order (the desktop host opens them only when allowed).</summary>
    public static IReadOnlyList<string> OpenedUrls => s_OpenedUrls;

    /// <summary>Raised on the main thread when the application is paused (true) or resumed (false).</summary>
    public static event Action<bool>? Paused;

    /// <summary>Raised on the main thread when the application gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Asks the host to quit at the end of the current frame.</summary>
    public static void Quit() => EngineHost.Current?.RequestQuit();

    public static void OpenURL(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        s_OpenedUrls.Add(url);
        EngineHost.Current?.OpenUrl(url);
    }

    internal static void RaisePaused(bool paused)
    {
        var h = Paused;
        if (h is null) return;
        foreach (Action<bool> a in h.GetInvocationList())
        {
            try { a(paused); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal static void RaiseFocus(bool focused)
    {
        var h = FocusChanged;
        if (h is null) return;
        foreach (Action<bool> a in h.GetInvocationList())
        {
            try { a(focused); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal static void Reset()
    {
        TargetFrameRate = 60;
        RunInBackground = false;
        s_OpenedUrls.Clear();
        Paused = null;
        FocusChanged = null;
    }
}
