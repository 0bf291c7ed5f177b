// The engine log: callable from any thread; subscribers hear every message on the main thread.
using System.Diagnostics;

namespace Sorvik.Engine;

public static class EngineLog
{
    private static readonly object s_ConsoleLock = new();
#pragma warning disable IDE1006 // thread-static fields are named t_Name
    [ThreadStatic] private static int t_Depth;
#pragma warning restore IDE1006

    /// <summary>Raised on the main thread for every message. Messages from other threads arrive through the
    /// main-thread queue, at the start of the next frame.</summary>
    public static event LogHandler? MessageReceived;

    /// <summary>When on, every message is also written to standard error at once, from the calling thread.</summary>
    public static bool EchoToConsole { get; set; }

    public static void Log(string message) => Write(message, string.Empty, LogType.Log);
    public static void Warning(string message) => Write(message, Capture(), LogType.Warning);
    public static void Error(string message) => Write(message, Capture(), LogType.Error);
    public static void Assert(string message) => Write(message, Capture(), LogType.Assert);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string text = exception.GetType().FullName + ": " + exception.Message;
        string trace = exception.StackTrace ?? string.Empty;
        if (exception.InnerException is { } inner)
            trace += Environment.NewLine + "--- inner: " + inner;
        Write(text, trace, LogType.Exception);
    }

    /// <summary>Writes a message with a stack trace given by the caller (for messages relayed from scripts).</summary>
    public static void Write(string message, string stackTrace, LogType type)
    {
        message ??= string.Empty;
        stackTrace ??= string.Empty;
        if (EchoToConsole) Echo(message, stackTrace, type);
        if (MessageReceived is null) return;
        if (EngineHost.Current is null || MainThread.IsMainThread) Deliver(message, stackTrace, type);
        else MainThread.Post(() => Deliver(message, stackTrace, type));
    }

    internal static void ClearSubscribers() => MessageReceived = null;

    private static string Capture() => new StackTrace(2, true).ToString();

    private static void Deliver(string message, string stackTrace, LogType type)
    {
        // A subscriber that logs would otherwise recurse without end.
        if (t_Depth > 2) return;
        t_Depth++;
        try
        {
            var handlers = MessageReceived;
            if (handlers is null) return;
            foreach (LogHandler h in handlers.GetInvocationList())
            {
                try { h(message, stackTrace, type); }
                catch (Exception e)
                {
                    lock (s_ConsoleLock) Console.Error.WriteLine("log subscriber failed: " + e);
                }
            }
        }
        finally { t_Depth--; }
    }

    private static void Echo(string message, string stackTrace, LogType type)
    {
        string prefix = type switch
        {
            LogType.Log => "[info] ",
            LogType.Warning => "[warning] ",
            LogType.Error => "[error] ",
            LogType.Assert => "[assert] ",
            _ => "[exception] ",
        };
        lock (s_ConsoleLock)
        {
            Console.Error.WriteLine(prefix + message);
            if (type is LogType.Exception or LogType.Assert && stackTrace.Length > 0) Console.Error.WriteLine(stackTrace);
        }
    }
}
