// What the terminal shows of the log: one line per report, warnings and errors without the stack traces they carry; the
// whole text (a device report, a failure's trace) stays in the log file. Only real faults (exceptions, failed
// assertions) print their stack trace.
using Sorvik.Engine;

namespace Sorvik.App;

internal static class ConsoleEcho
{
    private static readonly object s_Lock = new();

    /// <summary>Echoes the engine log to standard error from now on (a new host drops the log's subscribers: call it after).</summary>
    public static void Start()
    {
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived -= Echo;
        EngineLog.MessageReceived += Echo;
    }

    /// <summary>The terminal line of a report (information): its first line, marked when more is in the log.</summary>
    internal static string Line(string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end].TrimEnd() + " (more in the log file)";
    }

    /// <summary>
    /// The terminal text of a warning or error: its lines as written (they say what is wrong and where), without the
    /// lines of a stack trace it carries, which are marked as left in the log.
    /// </summary>
    internal static string Text(string message)
    {
        string[] lines = message.Replace("\r\n", "\n").Split('\n');
        var kept = lines.Where(l => !IsTraceLine(l)).ToList();
        if (kept.Count < lines.Length) kept[^1] += " (trace in the log file)";
        return string.Join(Environment.NewLine, kept);
    }

    private static bool IsTraceLine(string line)
    {
        string t = line.TrimStart();
        return (line.Length > t.Length && t.StartsWith("at ", StringComparison.Ordinal))
            || t.StartsWith("--- ", StringComparison.Ordinal) || t.StartsWith("---> ", StringComparison.Ordinal);
    }

    private static void Echo(string message, string stackTrace, LogType type)
    {
        // Native libraries' chatter is for the log file only.
        if (message.StartsWith(AudioLibraryNoise.Prefix, StringComparison.Ordinal)) return;
        string prefix = type switch
        {
            LogType.Log => "[info] ",
            LogType.Warning => "[warning] ",
            LogType.Error => "[error] ",
            LogType.Assert => "[assert] ",
            _ => "[exception] ",
        };
        bool fault = type is LogType.Exception or LogType.Assert;
        lock (s_Lock)
        {
            Console.Error.WriteLine(prefix + (fault ? message : type == LogType.Log ? Line(message) : Text(message)));
            if (fault && stackTrace.Length > 0) Console.Error.WriteLine(stackTrace);
        }
    }
}
