// Where the binding layer writes its notes: the engine log. Lua's print lands here too (at information level).
namespace Sorvik.Lua;

/// <summary>Log facade of the binding layer.</summary>
public static class LuaLog
{
    /// <summary>Receiver of every note (level 0 info, 1 warning, 2 error); stderr until the engine log is attached.</summary>
    public static Action<int, string> Sink { get; set; } = (level, m) => Console.Error.WriteLine(m);

    public static void Info(string message) => Sink(0, message);
    public static void Warning(string message) => Sink(1, message);
    public static void Error(string message) => Sink(2, message);
}
