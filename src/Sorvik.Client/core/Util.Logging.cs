// Logging routines of the utility library: the engine log at three levels, trace logs, and per-file text logs.
using Sorvik.Engine;

namespace Tessaril;

/// <summary>
/// The shell's static utility library; every public operation is offered to scripts. Its themes live in partial
/// files (logging, storage paths, preferences and values, script calls, reflection, scene and UI helpers,
/// telemetry). Main thread unless an operation says otherwise. Scripts can also create an instance through the
/// binding's constructor (Util.New); an instance has no state and no operation uses it.
/// </summary>
public partial class Util
{
    /// <summary>The engine log at information level.</summary>
    public static void Log(string str) => EngineLog.Log(str ?? "");

    /// <summary>The engine log at warning level.</summary>
    public static void LogWarning(string str) => EngineLog.Warning(str ?? "");

    /// <summary>The engine log at error level.</summary>
    public static void LogError(string str) => EngineLog.Error(str ?? "");

    /// <summary>Trace log: always information level.</summary>
    public static void TLog(string str) => EngineLog.Log(str ?? "");

    /// <summary>Trace log: information level, not warning.</summary>
    public static void TLogWarning(string str) => EngineLog.Log(str ?? "");

    /// <summary>Trace log: information level, not error.</summary>
    public static void TLogError(string str) => EngineLog.Log(str ?? "");

    /// <summary>Tagged debug log: while <see cref="AppConst.DebugMode_VKT"/> is on, a warning line and an entry of "vktlog.txt".</summary>
    public static void VKT_Log(object? message)
    {
        if (!AppConst.DebugMode_VKT) return;
        EngineLog.Warning(TextOf(message));
        LogToFile("vktlog", message);
    }

    /// <summary>
    /// Appends "yyyy-MM-dd HH:mm:ss:" + message + "\n\n" (local time) to the file fileName + ".txt" of the log
    /// directory through the file tool, which creates the folder and the file when missing and keeps a failure as its
    /// last exception (logged at error level, not raised).
    /// </summary>
    public static void LogToFile(string fileName, object? message)
    {
        var path = AppConst.logPath + "/" + fileName + ".txt";
        var entry = Time.Now.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + ":" + TextOf(message) + "\n\n";
        FileTool.WriteTextToFile(path, entry, append: true);
    }

    /// <summary>Offered to scripts; no effect.</summary>
    public static void ProfilerBeginSample(string strFunName)
    {
    }

    /// <summary>Offered to scripts; no effect.</summary>
    public static void ProfilerEndSample()
    {
    }

    /// <summary>Offered to scripts; no effect.</summary>
    public static void ClearConsole()
    {
    }

    /// <summary>The text form of a logged value; none gives the empty text.</summary>
    internal static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
