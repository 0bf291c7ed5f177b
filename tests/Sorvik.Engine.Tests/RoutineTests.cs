// Routine waits on the manual clock, nesting, waits on other routines, and stopping (destroyed components dispose
// their routines).
using System.Collections;

namespace Sorvik.Engine.Tests;

/// <summary>
/// Checks in which frame, and in what order, routines started on a RoutineHost go on. StartRoutine
/// runs the body at once up to its first real wait, and each RunFrame then gives waiting routines a
/// chance to continue. The iterators write lines, often with the frame number, into m_Log, and
/// comparing that list is the main assertion. xUnit creates a new instance of the class for each
/// test, so the host, its clock and the log start fresh, and Dispose closes the host afterwards.
/// </summary>
public class RoutineTests : IDisposable
{
    private readonly TestHost m_T = new();
    private readonly List<string> m_Log = new();

    public void Dispose() => m_T.Dispose();

    /// <summary>
    /// Still 0 until the first RunFrame, so a line logged with 0 was written inside StartRoutine
    /// itself.
    /// </summary>
    private long Frame => m_T.Host.Clock.FrameCount;

    /// <summary>
    /// Makes a separate SceneObject on each call, so a test can destroy or deactivate one host
    /// without touching another.
    /// </summary>
    private RoutineHost NewHost(string name = "host") => new SceneObject(name).AddComponent<RoutineHost>();

    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheOuterGoesOn()
    {
        IEnumerator Inner()
        {
            m_Log.Add("inner start " + Frame);
            yield return null;
            m_Log.Add("inner middle " + Frame);
            yield return null;
            m_Log.Add("inner end " + Frame);
        }
        IEnumerator Outer()
        {
            m_Log.Add("outer start " + Frame);
            yield return Inner();
            m_Log.Add("outer after inner " + Frame);
        }
        var r = NewHost().StartRoutine(Outer());
        m_T.Host.RunFrames(3);

        // Inner pauses twice and ends in frame 2. Outer goes on in that same frame: returning from
        // a nested routine costs no extra frame, just as entering it cost none in frame 0.
        Assert.Equal(new[] { "outer start 0", "inner start 0", "inner middle 1", "inner end 2", "outer after inner 2" }, m_Log);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// The only real pause is at level 20000, so StartRoutine has to descend through all levels at
    /// once and later climb back up. A runner that called itself for each level could overflow the
    /// thread's stack, which would end the whole test process.
    /// </summary>
    [Fact]
    public void DeepNestingNeedsNoCallStack()
    {
        int depth = 0;
        IEnumerator Dive(int n)
        {
            depth = Math.Max(depth, n);
            if (n < 20000) yield return Dive(n + 1);
            else yield return null;
        }
        var r = NewHost().StartRoutine(Dive(0));
        Assert.False(r.IsDone);
        m_T.Host.RunFrames(2);
        Assert.True(r.IsDone);
        Assert.Equal(20000, depth);
    }

    /// <summary>
    /// The frames needed are seconds / (frameDelta * timeScale), for example 1 / (0.1 * 0.5) = 20.
    /// The wait must still hold one frame earlier. Ten additions of 0.1 in doubles come to slightly
    /// less than 1, so rounding must not cost an eleventh frame in the first case.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.1, 1f, 10)]
    [InlineData(0.5f, 0.1, 1f, 5)]
    [InlineData(1.0f, 0.1, 0.5f, 20)]
    public void WaitForSecondsCountsScaledTime(float seconds, double frameDelta, float timeScale, int framesNeeded)
    {
        m_T.Host.Clock.FrameDelta = frameDelta;
        m_T.Host.Clock.TimeScale = timeScale;
        IEnumerator Wait()
        {
            yield return new WaitForSeconds(seconds);
            m_Log.Add("done");
        }
        NewHost().StartRoutine(Wait());
        m_T.Host.RunFrames(framesNeeded - 1);
        Assert.Empty(m_Log);
        m_T.Host.RunFrame();
        Assert.Equal(new[] { "done" }, m_Log);
    }

    [Fact]
    public void RealtimeWaitIgnoresTimeScaleAndManualJumpsCount()
    {
        // Stops scaled time altogether, so the WaitForSeconds routine can never finish here,
        // however far the clock is moved.
        m_T.Host.Clock.TimeScale = 0f;
        IEnumerator Wait()
        {
            yield return new WaitForSecondsRealtime(2f);
            m_Log.Add("real");
        }
        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.1f);
            m_Log.Add("scaled");
        }
        var h = NewHost();
        h.StartRoutine(Wait());
        h.StartRoutine(Scaled());
        m_T.Host.RunFrame();
        // Moves the clock by the full two seconds between two frames; the waiting routine notices
        // it when the next frame runs.
        m_T.Host.Clock.Advance(2.0);
        m_T.Host.RunFrame();
        Assert.Equal(new[] { "real" }, m_Log);
    }

    [Fact]
    public void WaitsForConditionsOtherRoutinesOperationsAndEndOfFrame()
    {
        bool flag = false;
        var host = NewHost();
        var late = host.SceneObject.AddComponent<Scripted>();
        // Marks the late update of each frame in the log. "until 2" standing before "late 2" shows
        // that routines continue before late updates.
        late.OnLateUpdate = () => m_Log.Add("late " + Frame);

        IEnumerator Other()
        {
            yield return new WaitUntil(() => flag);
            m_Log.Add("until " + Frame);
            yield return new WaitWhile(() => flag);
            m_Log.Add("while " + Frame);
        }
        // Started before Main, and so polled before it. When Other ends in frame 3, Main finds it
        // done in that same frame.
        var other = host.StartRoutine(Other());
        var op = new TestOperation();
        IEnumerator Main()
        {
            yield return other;
            m_Log.Add("other done " + Frame);
            yield return op;
            m_Log.Add("op done " + Frame);
            yield return new WaitForEndOfFrame();
            m_Log.Add("end of frame " + Frame);
        }
        host.StartRoutine(Main());
        m_T.Host.RunFrame();                 // frame 1
        // Conditions are looked at during a frame, so a change made between frames takes effect in
        // the next one.
        flag = true;
        m_T.Host.RunFrame();                 // 2: until
        flag = false;
        m_T.Host.RunFrame();                 // 3: while, other done
        op.Complete();
        late.OnLateUpdate = null;
        m_T.Host.RunFrame();                 // 4: op done, end of frame
        Assert.Equal(new[] { "late 1", "until 2", "late 2", "while 3", "other done 3", "late 3", "op done 4", "end of frame 4" }, m_Log);
    }

    [Fact]
    public void ARoutineWaitingOnOneItStartedGoesOnInTheFrameThatOneEnds()
    {
        var host = NewHost();
        IEnumerator Leaf(string name, int frames)
        {
            // With frames = 2 the leaf ends in frame 2. With frames = 0 the loop never yields, and
            // the routine has ended by the time StartRoutine returns.
            for (int i = 0; i < frames; i++) yield return null;
            m_Log.Add(name + " end " + Frame);
        }
        IEnumerator Middle()
        {
            yield return host.StartRoutine(Leaf("leaf", 2));
            m_Log.Add("middle end " + Frame);
        }
        IEnumerator Parent()
        {
            // Started first, so polled before the routines it waits on in every frame.
            yield return host.StartRoutine(Middle());
            m_Log.Add("parent after middle " + Frame);
            yield return host.StartRoutine(Leaf("quick", 0));
            m_Log.Add("parent after quick " + Frame);
            // Of the waits in Parent, this is the one that moves it into frame 3; the wait on
            // "quick" took no frame.
            yield return null;
            m_Log.Add("parent next frame " + Frame);
        }
        var r = host.StartRoutine(Parent());
        m_T.Host.RunFrames(3);

        // Each end frees its waiter in that frame, up the chain; a routine that ends as it starts is no wait at all.
        Assert.Equal(new[] { "leaf end 2", "middle end 2", "parent after middle 2", "quick end 2", "parent after quick 2", "parent next frame 3" }, m_Log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void DestroyingTheComponentStopsAndDisposesItsRoutines()
    {
        IEnumerator Inner()
        {
            try { while (true) yield return null; }
            finally { m_Log.Add("inner finally"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); m_Log.Add("never"); }
            finally { m_Log.Add("outer finally"); }
        }
        var a = NewHost("a");
        var ra = a.StartRoutine(Outer());
        var b = NewHost("b");
        var rb = b.StartRoutine(Outer());
        m_T.Host.RunFrames(2);

        // Takes effect inside the call. Disposing an iterator that is paused in a try block runs
        // its finally block, and the inner routine is disposed before the outer one. Outer is not
        // resumed, so "never" stays out of the log.
        SceneObject.DestroyImmediate(a.SceneObject);
        Assert.Equal(new[] { "inner finally", "outer finally" }, m_Log);
        Assert.True(ra.IsDone);

        m_Log.Clear();
        // Destroys only the component, and only when the next frame runs: the log is still empty
        // right after the call, and the object that held the component lives on.
        SceneObject.Destroy(b);
        Assert.Empty(m_Log);
        m_T.Host.RunFrame();
        Assert.Equal(new[] { "inner finally", "outer finally" }, m_Log);
        Assert.True(rb.IsDone);
        Assert.False(b.SceneObject.IsDestroyed);
    }

    [Fact]
    public void DeactivatingStopsRoutinesButDisablingDoesNot()
    {
        int ticks = 0;
        IEnumerator Tick()
        {
            try { while (true) { ticks++; yield return null; } }
            finally { m_Log.Add("finally"); }
        }
        var h = NewHost();
        var r = h.StartRoutine(Tick());
        h.Enabled = false;
        m_T.Host.RunFrames(2);
        // One tick comes from StartRoutine and one from each of the two frames, although the host
        // component was disabled before them.
        Assert.Equal(3, ticks);
        // Deactivating the object ends the routine within the call, including its finally block,
        // so the later frames add no ticks.
        h.SceneObject.SetActive(false);
        Assert.True(r.IsDone);
        Assert.Equal(new[] { "finally" }, m_Log);
        m_T.Host.RunFrames(2);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void RoutineStoppingItselfAndThrowingRoutinesEndCleanly()
    {
        var h = NewHost();
        IEnumerator SelfStop()
        {
            try
            {
                yield return null;
                // Called from inside the running body, which cannot be unwound at this point. The
                // body therefore goes on to its next yield, logging "after stop", and only then
                // does its finally block run.
                h.StopAllRoutines();
                m_Log.Add("after stop");
                yield return null;
                m_Log.Add("never");
            }
            finally { m_Log.Add("self finally"); }
        }
        IEnumerator Throws()
        {
            // The exception ends this routine and runs its finally block, but it does not leave
            // RunFrames: it is written to the log with type Exception.
            try { yield return null; throw new InvalidOperationException("routine failed"); }
            finally { m_Log.Add("throw finally"); }
        }
        var s = h.StartRoutine(SelfStop());
        var t = NewHost("other").StartRoutine(Throws());
        m_T.Host.RunFrames(3);
        Assert.True(s.IsDone && t.IsDone);
        Assert.Equal(new[] { "after stop", "self finally", "throw finally" }, m_Log);
        Assert.DoesNotContain("never", m_Log);
        Assert.Contains(m_T.Log, l => l.Type == LogType.Exception && l.Message.Contains("routine failed"));
    }

    [Fact]
    public void InactiveObjectCannotStartRoutines()
    {
        var h = NewHost();
        h.SceneObject.SetActive(false);
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }
        var r = h.StartRoutine(Body());
        // The caller still gets a routine object, already done, so code that waits on it does not
        // hang; the body is never entered.
        Assert.True(r.IsDone);
        Assert.False(ran);
    }

    /// <summary>
    /// Makes the inherited Finish callable from the test, which can then choose between which two
    /// frames the operation ends.
    /// </summary>
    private sealed class TestOperation : AsyncOperation
    {
        public void Complete() => Finish();
    }
}
