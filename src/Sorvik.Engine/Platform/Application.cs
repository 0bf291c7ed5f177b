// Application-wide state of the current host: frame rate, identity, platform, reachability, quit and pause.
namespace Sorvik.Engine;

public static class Application
{
    private static readonly List<string> s_OpenedUrls = new();

    /// <summary>Frames per second the windowed host aims for (-1 or 0: its default of 60).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool RunInBackground { get; set; }

    /// <summary>Priority of asynchronous background loads (bundle opens, scene loads); high while a launch runs.</summary>
    public static BackgroundLoadPriority BackgroundLoadingPriority { get; set; } = BackgroundLoadPriority.Normal;

    /// <summary>
    /// The device's system language by name ("Chinese", "English", ...; "Unknown" when not known), from the
    /// environment's locale (LC_ALL, LC_MESSAGES, LANG).
    /// </summary>
    public static string SystemLanguage => SystemLanguageOf(
        FirstSet(Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LC_MESSAGES"),
            Environment.GetEnvironmentVariable("LANG")));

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

    /// <summary>Asked by <see cref="Quit(int)"/> before it quits: a handler answering false keeps the application running.</summary>
    public static event Func<bool>? WantsToQuit;

    /// <summary>Asks the host to quit at the end of the current frame, unless a <see cref="WantsToQuit"/> handler refuses.</summary>
    public static void Quit() => Quit(0);

    /// <summary>As <see cref="Quit()"/>, and the process ends with <paramref name="exitCode"/> (non-zero: it quit on a failure).</summary>
    public static void Quit(int exitCode)
    {
        var guards = WantsToQuit;
        if (guards is not null)
        {
            foreach (Func<bool> g in guards.GetInvocationList())
            {
                bool allowed;
                try { allowed = g(); } catch (Exception e) { EngineLog.Exception(e); allowed = true; }
                if (!allowed) return;
            }
        }
        EngineHost.Current?.RequestQuit(exitCode);
    }

    internal static string SystemLanguageOf(string? locale)
    {
        if (string.IsNullOrEmpty(locale) || locale is "C" or "POSIX") return "Unknown";
        var code = locale.Split('_', '.', '@', '-')[0].ToLowerInvariant();
        return code switch
        {
            "zh" => "Chinese",
            "en" => "English",
            "ja" => "Japanese",
            "ko" => "Korean",
            "vi" => "Vietnamese",
            "fr" => "French",
            "de" => "German",
            "es" => "Spanish",
            "ru" => "Russian",
            "pt" => "Portuguese",
            "it" => "Italian",
            "th" => "Thai",
            _ => "Unknown",
        };
    }

    private static string? FirstSet(params string?[] values)
    {
        foreach (var v in values) if (!string.IsNullOrEmpty(v)) return v;
        return null;
    }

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
        BackgroundLoadingPriority = BackgroundLoadPriority.Normal;
        WantsToQuit = null;
        s_OpenedUrls.Clear();
        Paused = null;
        FocusChanged = null;
    }
}
