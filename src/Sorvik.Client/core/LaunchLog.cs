// The launch error log: error lines stamped with the launch step and sub-step in which they happened.
using System.Diagnostics;
using System.Globalization;
using Sorvik.Engine;

namespace Tessaril;

/// <summary>
/// The shell's error line for everything that can fail while the client launches; not offered to scripts.
/// Main thread: reads the root's run state, its current step and the preference store.
/// </summary>
public static class LaunchLog
{
    /// <summary>Preference holding the last launch sub-step that the progress report stored.</summary>
    public const string SubStepKey = "LauchSubStep";

    /// <summary>Lines in one second of real time that carry a stack trace; later lines of that second carry none.</summary>
    public static int MaxTracedPerSecond = 20;

    private static float s_TraceWindowStart = float.NegativeInfinity;
    private static int s_TracedInWindow;

    /// <summary>
    /// Writes the message at error level: "启动报错:" + message without a root; the message alone in the run state;
    /// otherwise "启动报错! Step:{0} Error:{1}" with {0} = current step × 1000 + the stored sub-step.
    /// Building a stack trace costs a few hundred microseconds: a burst of failures (a configuration full of bad keys)
    /// gets traces for its first <see cref="MaxTracedPerSecond"/> lines of each second only.
    /// </summary>
    public static void Error(object? message)
    {
        EngineLog.Write(Format(message), TakeTrace() ? new StackTrace(1, true).ToString() : string.Empty, LogType.Error);
    }

    private static bool TakeTrace()
    {
        float now = Time.realtimeSinceStartup;
        if (now - s_TraceWindowStart >= 1f || now < s_TraceWindowStart)
        {
            s_TraceWindowStart = now;
            s_TracedInWindow = 0;
        }
        return s_TracedInWindow++ < MaxTracedPerSecond;
    }

    /// <summary>Starts the trace budget afresh (tests: a new host's clock starts at zero).</summary>
    internal static void ResetTraceBudget()
    {
        s_TraceWindowStart = float.NegativeInfinity;
        s_TracedInWindow = 0;
    }

    internal static string Format(object? message)
    {
        var text = Util.TextOf(message);
        var root = ProjectManager.Instance;
        if (root == null) return "启动报错:" + text;
        if (ProjectManager.IsRuning()) return text;
        var code = (long)root.GetLaunchStep() * 1000 + Preferences.GetInt(SubStepKey, 0);
        return string.Format(CultureInfo.InvariantCulture, "启动报错! Step:{0} Error:{1}", code, text);
    }
}
