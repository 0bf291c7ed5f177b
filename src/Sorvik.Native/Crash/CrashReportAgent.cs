// Stand-in of the crash-report service's agent: configuration, user id, extra-data callback, its own log.
using Sorvik.Engine;

namespace Sorvik.Native;

/// <summary>
/// Records its configuration as the shell sets it. With the exception handler enabled it watches the engine log and,
/// for each message at or above the auto-report level, assembles a report: it calls the extra-data callback and keeps
/// the result in <see cref="Reports"/> (nothing is sent anywhere). <see cref="AssembleReport"/> does the same on demand.
/// Like a real agent's upload queue, it keeps the latest <see cref="MaxReports"/> reports and the latest
/// <see cref="MaxLogLines"/> lines of its own log, dropping the oldest (counted in <see cref="DroppedReports"/>), and
/// cuts a message or log text to <see cref="MaxTextChars"/>. Main thread (the engine log delivers there).
/// </summary>
public static class CrashReportAgent
{
    private static readonly Queue<(CrashLogLevel Level, string Text)> s_Log = new();
    private static readonly Queue<CrashReport> s_Reports = new();

    /// <summary>Reports kept at most (the oldest dropped past it).</summary>
    public static int MaxReports { get; set; } = 100;
    /// <summary>Lines of the agent's own log kept at most.</summary>
    public static int MaxLogLines { get; set; } = 1000;
    /// <summary>Longest message or log text kept; longer ones are cut.</summary>
    public static int MaxTextChars { get; set; } = 16384;
    /// <summary>Reports dropped as the oldest since the last <see cref="Reset"/>.</summary>
    public static long DroppedReports { get; private set; }
    private static bool s_Subscribed;

    public static bool DebugMode { get; private set; }
    public static string? Channel { get; private set; }
    public static string? Version { get; private set; }
    public static string? User { get; private set; }
    public static long Delay { get; private set; }
    public static bool DefaultsConfigured { get; private set; }
    public static CrashLogLevel AutoReportLevel { get; private set; } = CrashLogLevel.Off;
    public static bool AutoQuitApplication { get; private set; } = true;
    public static bool ExceptionHandlerEnabled { get; private set; }
    public static string? UserId { get; private set; }
    public static Func<Dictionary<string, string>>? ExtrasHandler { get; private set; }
    public static int ConfigureCount { get; private set; }

    /// <summary>The latest lines of the agent's own log, oldest first.</summary>
    public static IReadOnlyList<(CrashLogLevel Level, string Text)> AgentLog => s_Log.ToArray();
    /// <summary>The latest reports, oldest first.</summary>
    public static IReadOnlyList<CrashReport> Reports => s_Reports.ToArray();

    public static void ConfigDebugMode(bool enable)
    {
        DebugMode = enable;
        ConfigureCount++;
    }

    public static void ConfigDefault(string? channel, string? version, string? user, long delay)
    {
        (Channel, Version, User, Delay, DefaultsConfigured) = (channel, version, user, delay, true);
    }

    public static void ConfigAutoReportLogLevel(CrashLogLevel level) => AutoReportLevel = level;

    public static void ConfigAutoQuitApplication(bool autoQuit) => AutoQuitApplication = autoQuit;

    public static void EnableExceptionHandler()
    {
        ExceptionHandlerEnabled = true;
        // A new host clears the log's subscribers: subscribe again each time, never twice.
        EngineLog.MessageReceived -= OnEngineLog;
        EngineLog.MessageReceived += OnEngineLog;
        s_Subscribed = true;
    }

    public static void SetUserId(string userId) => UserId = userId;

    public static void SetLogCallbackExtrasHandler(Func<Dictionary<string, string>> handler) => ExtrasHandler = handler;

    /// <summary>The agent's own log at its plain level.</summary>
    public static void DebugLog(string text) => AddLog(CrashLogLevel.Debug, text);

    public static void PrintLog(CrashLogLevel level, string text) => AddLog(level, text);

    /// <summary>Assembles a report now, as the agent does for a crash.</summary>
    public static CrashReport AssembleReport(string message, LogType type = LogType.Exception)
    {
        var extras = ExtrasHandler?.Invoke() ?? new Dictionary<string, string>();
        var report = new CrashReport(Cut(message), type, UserId, extras);
        s_Reports.Enqueue(report);
        while (s_Reports.Count > Math.Max(1, MaxReports))
        {
            s_Reports.Dequeue();
            DroppedReports++;
        }
        return report;
    }

    private static void AddLog(CrashLogLevel level, string text)
    {
        s_Log.Enqueue((level, Cut(text)));
        while (s_Log.Count > Math.Max(1, MaxLogLines)) s_Log.Dequeue();
    }

    private static string Cut(string? text)
    {
        text ??= "";
        return text.Length <= MaxTextChars ? text : text.Substring(0, Math.Max(0, MaxTextChars));
    }

    /// <summary>Forgets every setting, log line and report (tests; a new host).</summary>
    public static void Reset()
    {
        if (s_Subscribed) EngineLog.MessageReceived -= OnEngineLog;
        s_Subscribed = false;
        s_Log.Clear();
        s_Reports.Clear();
        DroppedReports = 0;
        MaxReports = 100;
        MaxLogLines = 1000;
        MaxTextChars = 16384;
        DebugMode = false;
        Channel = Version = User = UserId = null;
        Delay = 0;
        DefaultsConfigured = false;
        AutoReportLevel = CrashLogLevel.Off;
        AutoQuitApplication = true;
        ExceptionHandlerEnabled = false;
        ExtrasHandler = null;
        ConfigureCount = 0;
    }

    private static void OnEngineLog(string message, string stackTrace, LogType type)
    {
        if (!ExceptionHandlerEnabled) return;
        var level = type switch
        {
            LogType.Exception => CrashLogLevel.Exception,
            LogType.Error or LogType.Assert => CrashLogLevel.Error,
            LogType.Warning => CrashLogLevel.Warning,
            _ => CrashLogLevel.Info,
        };
        if (AutoReportLevel == CrashLogLevel.Off || level > AutoReportLevel) return;
        try
        {
            AssembleReport(message, type);
        }
        catch (Exception e)
        {
            // A failing extra-data callback must not take the log down with it; the report is dropped.
            AddLog(CrashLogLevel.Error, "extra data callback failed: " + e.Message);
        }
    }
}
