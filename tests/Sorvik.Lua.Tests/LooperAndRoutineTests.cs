// Frame forwarding to Lua and script routines on the headless host's manual clock.
using Sorvik.Engine;
using Sorvik.Lua;

namespace Sorvik.Lua.Tests;

/// <summary>
/// Runs scripts against a headless host whose frames advance only when a test asks for them. The
/// constructor puts a LuaLooper on a scene object and registers the routines with it. Dispose
/// closes the Lua state before the host.
/// </summary>
public sealed class LooperAndRoutineTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly LuaState m_State = new();
    private readonly SceneObject m_Object = new("LuaHost");

    public LooperAndRoutineTests()
    {
        // The looper gets no State here, so Update forwarding stays off until a test sets it,
        // while routines already run.
        LuaRoutines.Register(m_State, m_Object.AddComponent<LuaLooper>());
    }

    public void Dispose()
    {
        m_State.Dispose();
        m_Host.Dispose();
    }

    [Fact]
    public void LooperForwardsFrameEventsWhenDefined()
    {
        var looper = m_Object.GetComponent<LuaLooper>()!;
        // Two frames without a State must pass quietly; only the three later frames count in n.
        m_Host.RunFrames(2);
        looper.State = m_State;
        m_State.DoString("n, late, dt = 0, 0, 0 function Update(d, u) n = n + 1 dt = d end function LateUpdate() late = late + 1 end");
        m_Host.RunFrames(3);
        object?[] r = m_State.DoString("return n, late, dt");
        Assert.Equal(3.0, r[0]);
        Assert.Equal(3.0, r[1]);
        Assert.Equal(1.0 / 60, (double)r[2]!, 4);
    }

    [Fact]
    public void LuaErrorsInUpdateAreLoggedAndTheFrameGoesOn()
    {
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Exception || t == LogType.Error) errors.Add(m); };
        m_Object.GetComponent<LuaLooper>()!.State = m_State;
        m_State.DoString("ticks = 0 function Update() ticks = ticks + 1 error('tick fault') end");
        m_Host.RunFrames(2);
        // The counter rises before the error is raised, so 2 proves that the second frame still
        // called Update.
        Assert.Equal(2.0, m_State.DoString("return ticks")[0]);
        Assert.Contains(errors, e => e.Contains("tick fault"));
    }

    [Fact]
    public void RoutinesWaitForFramesAndSeconds()
    {
        m_State.DoString("""
            log = {}
            co = coroutine.start(function(a)
              log[#log + 1] = 'start ' .. a
              coroutine.step()
              log[#log + 1] = 'frame'
              coroutine.wait(0.5)
              log[#log + 1] = 'half'
              coroutine.step(3)
              log[#log + 1] = 'end'
            end, 'x')
            """);
        string Log() => (string)m_State.DoString("return table.concat(log, ',')")[0]!;
        // The body runs up to its first yield inside coroutine.start, before any frame.
        Assert.Equal("start x", Log());
        m_Host.RunFrames(1);
        Assert.Equal("start x,frame", Log());
        // Twenty frames of 1/60 s are about 0.33 s, short of the 0.5 s wait.
        m_Host.RunFrames(20);
        Assert.Equal("start x,frame", Log());
        m_Host.RunUntil(() => Log().EndsWith("half"), 30);
        Assert.Equal("start x,frame,half", Log());
        // step(3) must still be waiting after two frames; the next two give it the third and one
        // to spare.
        m_Host.RunFrames(2);
        Assert.Equal("start x,frame,half", Log());
        m_Host.RunFrames(2);
        Assert.Equal("start x,frame,half,end", Log());
    }

    [Fact]
    public void StoppedAndFailingRoutinesEnd()
    {
        var errors = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        m_State.DoString("""
            a, b = 0, 0
            ca = coroutine.start(function() while true do a = a + 1 coroutine.step() end end)
            cb = coroutine.start(function() coroutine.step() b = 1 error('routine fault') end)
            """);
        m_Host.RunFrames(2);
        m_State.DoString("coroutine.stop(ca)");
        m_Host.RunFrames(5);
        object?[] r = m_State.DoString("return a, b");
        // One pass at the start and one for each of two frames make about 3. Without the stop, the
        // five further frames would bring it to about 8.
        Assert.InRange((double)r[0]!, 2, 4);
        Assert.Equal(1.0, r[1]);
        Assert.Contains(errors, e => e.Contains("routine fault") && e.Contains("stack traceback"));
    }
}
