// Console logger of the mini game: coloured information lines and error lines, all behind one switch.
using Sorvik.Engine;

/// <summary>The mini game's log lines; with <see cref="IsOpenLog"/> off nothing is written.</summary>
public static class Logger
{
    public static bool IsOpenLog = true;

    /// <summary>An information line, shown green.</summary>
    public static void Log(string message)
    {
        if (IsOpenLog) EngineLog.Log("<color=green>" + message + "</color>");
    }

    /// <summary>A warning shown yellow, written at information level.</summary>
    public static void LogWarn(string message)
    {
        if (IsOpenLog) EngineLog.Log("<color=yellow>" + message + "</color>");
    }

    /// <summary>The message unchanged at error level.</summary>
    public static void LogError(string message)
    {
        if (IsOpenLog) EngineLog.Error(message);
    }
}
