// Where the binding layer writes its notes: the engine log. Lua's print lands here too (at information level).
using Sorvik.Engine;

namespace Sorvik.Lua;

/// <summary>Log facade of the binding layer.</summary>
public static class LuaLog
{
    /// <summary>Receiver of every note (level 0 information, 1 warning, 2 error); the engine log unless replaced.</summary>
    public static Action<int, string> Sink { get; set; } = ToEngineLog;

    public static void ToEngineLog(int level, string message)
    {
        switch (level)
        {
            case 0: EngineLog.Log(message); break;
            case 1: EngineLog.Warning(message); break;
            default: EngineLog.Error(message); break;
        }
    }

    public static void Info(string message) => Sink(0, message);
    public static void Warning(string message) => Sink(1, message);
    public static void Error(string message) => Sink(2, message);
}
