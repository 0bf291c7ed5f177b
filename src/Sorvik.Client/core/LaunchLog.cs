// The launch error log: error lines stamped with the launch step and sub-step in which they happened.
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

    /// <summary>
    /// Writes the message at error level: "启动报错:" + message without a root; the message alone in the run state;
    /// otherwise "启动报错! Step:{0} Error:{1}" with {0} = current step × 1000 + the stored sub-step.
    /// </summary>
    public static void Error(object? message)
    {
        EngineLog.Error(Format(message));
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
