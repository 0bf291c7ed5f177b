// The main-thread queue and the log: work and messages from other threads reach the main thread on the next frame.
namespace Sorvik.Engine.Tests;

/// <summary>
/// The test's own thread acts as the main thread, and queued work runs when it calls RunFrame.
/// Worker threads are joined before the next step, so the results do not depend on timing.
/// </summary>
public class MainThreadTests : IDisposable
{
    private readonly TestHost m_T = new();

    public void Dispose() => m_T.Dispose();

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheNextFrameOnly()
    {
        var ranOn = new List<(long Frame, bool Main)>();
        var poster = new SceneObject("poster").AddComponent<Scripted>();
        m_T.Host.RunFrame();
        long postFrame = -1;
        poster.OnUpdate = () =>
        {
            postFrame = m_T.Host.Clock.FrameCount;
            var t = new Thread(() =>
            {
                Assert.False(MainThread.IsMainThread);
                MainThread.Post(() => ranOn.Add((m_T.Host.Clock.FrameCount, MainThread.IsMainThread)));
                // Called from another thread, Run queues its work just as Post does. On the main
                // thread it behaves differently and executes the work before returning.
                MainThread.Run(() => ranOn.Add((m_T.Host.Clock.FrameCount, MainThread.IsMainThread)));
            });
            t.Start();
            // Joining inside Update ensures that both items are queued while this frame is still
            // running, so the empty list afterwards proves that they waited for the next one.
            t.Join();
            poster.OnUpdate = null;
        };
        m_T.Host.RunFrame();
        Assert.Empty(ranOn);

        m_T.Host.RunFrame();
        // Both items run one frame after the posting one. The two further frames below check that
        // they are not run again.
        Assert.Equal(new[] { (postFrame + 1, true), (postFrame + 1, true) }, ranOn);
        m_T.Host.RunFrames(2);
        Assert.Equal(2, ranOn.Count);
    }

    [Fact]
    public void WorkPostedByQueuedWorkWaitsAFrameAndFailuresDoNotStopTheQueue()
    {
        var frames = new List<long>();
        MainThread.Post(() => throw new InvalidOperationException("queued work failed"));
        MainThread.Post(() =>
        {
            frames.Add(m_T.Host.Clock.FrameCount);
            // Posted while the queue is being worked through, so it is left for the next frame:
            // the outer item records frame 1 and this one frame 2. Work that keeps posting itself
            // therefore cannot hold up a frame.
            MainThread.Post(() => frames.Add(m_T.Host.Clock.FrameCount));
        });
        m_T.Host.RunFrames(2);
        Assert.Equal(new long[] { 1, 2 }, frames);
        Assert.Contains(m_T.Log, l => l.Type == LogType.Exception && l.Message.Contains("queued work failed"));
        Assert.True(MainThread.IsMainThread);
        bool now = false;
        MainThread.Run(() => now = true);
        Assert.True(now);
    }

    [Fact]
    public void LogFromAnotherThreadIsDeliveredOnTheMainThreadWithLevelAndTrace()
    {
        // The tuple holds the message, its level, whether it arrived on the main thread, and
        // whether it has a trace.
        var seen = new List<(string, LogType, bool, bool)>();
        EngineLog.MessageReceived += (m, s, t) => seen.Add((m, t, MainThread.IsMainThread, s.Length > 0));
        var t = new Thread(() =>
        {
            EngineLog.Warning("from worker");
            EngineLog.Log("plain info");
        });
        t.Start();
        t.Join();
        Assert.Empty(seen);
        // A message logged on the main thread is delivered immediately, while the worker's
        // messages wait for a frame. That is why this one comes first in the list although it was
        // logged last.
        EngineLog.Error("on main");
        Assert.Equal(("on main", LogType.Error, true, true), Assert.Single(seen));
        m_T.Host.RunFrame();
        Assert.Equal(new[]
        {
            ("on main", LogType.Error, true, true),
            ("from worker", LogType.Warning, true, true),
            ("plain info", LogType.Log, true, false),
        }, seen);
    }

    [Fact]
    public void DisposingTheHostClearsQueueSubscribersAndScenes()
    {
        bool ran = false;
        // The queued work and the log subscriber below set the same flag, so it stays false just
        // if disposal has dropped both.
        MainThread.Post(() => ran = true);
        new SceneObject("left over");
        EngineLog.MessageReceived += (_, _, _) => ran = true;
        m_T.Restart();
        m_T.Host.RunFrame();
        EngineLog.Log("nobody listens");
        Assert.False(ran);
        Assert.Null(SceneObject.FindByName("left over"));
    }
}
