// The main-thread queue: other threads hand work to the main thread, which runs it at the start of the next frame.
using System.Collections.Concurrent;

namespace Sorvik.Engine;

public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_Queue = new();
    private static int s_MainThreadId = -1;

    /// <summary>True on the thread that created the current host (the thread that runs frames).</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_MainThreadId;

    /// <summary>Number of work items waiting (for diagnostics and tests).</summary>
    public static int PendingCount => s_Queue.Count;

    /// <summary>Queues <paramref name="work"/> from any thread. It runs on the main thread at the start of the
    /// next frame, never within the frame that is running while it is posted.</summary>
    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        s_Queue.Enqueue(work);
    }

    /// <summary>Runs <paramref name="work"/> now when called on the main thread, else posts it.</summary>
    public static void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (IsMainThread) work();
        else Post(work);
    }

    internal static void BindToCurrentThread() => s_MainThreadId = Environment.CurrentManagedThreadId;

    internal static void Unbind() => s_MainThreadId = -1;

    /// <summary>Runs the first <paramref name="count"/> queued items (those queued before the frame began); work
    /// queued meanwhile waits for the next frame. An exception in one item is logged and the others still run.</summary>
    internal static void RunQueued(int count)
    {
        for (int i = 0; i < count && s_Queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal static void Clear() => s_Queue.Clear();
}
