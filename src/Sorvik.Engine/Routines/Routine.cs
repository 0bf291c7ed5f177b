// A running routine: a stack of enumerators (nested routines run on top of the one that yielded them, so depth
// costs no call stack), the wait it is parked on, and its owner. Main thread only.
using System.Collections;

namespace Sorvik.Engine;

public sealed class Routine
{
    private enum WaitKind { None, NextFrame, Seconds, Realtime, EndOfFrame, Custom, Routine, Operation }

    private readonly Stack<IEnumerator> m_Stack = new();
    private WaitKind m_Wait;
    private double m_WaitUntil;
    private object? m_WaitObject;
    private long m_YieldFrame;
    private bool m_Running;
    private bool m_StopRequested;
    private bool m_Registered;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        m_Stack.Push(body);
    }

    /// <summary>The component that owns this routine.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine has run to its end, failed, or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stops the routine and disposes its enumerators (innermost first), so their finally blocks run.</summary>
    public void Stop()
    {
        if (IsDone) return;
        if (m_Running) { m_StopRequested = true; return; }
        Finish();
    }

    internal void Abandon()
    {
        DisposeAll();
        IsDone = true;
    }

    /// <summary>True while the routine waits on another routine that has ended.</summary>
    internal bool WaitsOnEndedRoutine => m_Wait == WaitKind.Routine && !m_Running && ((Routine)m_WaitObject!).IsDone;

    /// <summary>Called each frame in the routine phase: resumes when the wait is over.</summary>
    internal void Poll()
    {
        if (IsDone || m_Running) return;
        var clock = EngineHost.Current?.Clock;
        long frame = clock?.FrameCount ?? 0;
        bool ready;
        switch (m_Wait)
        {
            case WaitKind.EndOfFrame: return;
            case WaitKind.NextFrame:
            case WaitKind.None:
                ready = frame > m_YieldFrame;
                break;
            case WaitKind.Seconds:
                ready = frame > m_YieldFrame && (clock?.Time ?? 0) + 1e-9 >= m_WaitUntil;
                break;
            case WaitKind.Realtime:
                ready = frame > m_YieldFrame && (clock?.RealtimeSinceStartup ?? 0) + 1e-9 >= m_WaitUntil;
                break;
            case WaitKind.Routine:
                ready = ((Routine)m_WaitObject!).IsDone;
                break;
            case WaitKind.Operation:
                ready = ((AsyncOperation)m_WaitObject!).IsDone;
                break;
            case WaitKind.Custom:
                try { ready = !((CustomYieldInstruction)m_WaitObject!).KeepWaiting; }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    Finish();
                    return;
                }
                break;
            default:
                ready = true;
                break;
        }
        if (ready) Advance();
    }

    internal void ResumeAtEndOfFrame()
    {
        if (IsDone) return;
        Advance();
    }

    /// <summary>Runs the routine until it yields a wait that is not over, or ends.</summary>
    internal void Advance()
    {
        if (IsDone) return;
        m_Registered = true;
        m_Wait = WaitKind.None;
        m_WaitObject = null;
        while (m_Stack.Count > 0)
        {
            var top = m_Stack.Peek();
            bool moved;
            m_Running = true;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                m_Running = false;
                EngineLog.Exception(e);
                Finish();
                return;
            }
            m_Running = false;
            if (m_StopRequested || Owner.IsDestroyed) { Finish(); return; }
            if (!moved)
            {
                m_Stack.Pop();
                DisposeOne(top);
                continue;
            }
            object? y = top.Current;
            if (y is IEnumerator nested && y is not CustomYieldInstruction)
            {
                m_Stack.Push(nested);
                continue;
            }
            if (Park(y)) return;
        }
        Finish();
    }

    /// <summary>Parks on a yielded value; false when the value needs no wait and the routine goes straight on.</summary>
    private bool Park(object? y)
    {
        var clock = EngineHost.Current?.Clock;
        m_YieldFrame = clock?.FrameCount ?? 0;
        switch (y)
        {
            case null:
                m_Wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                m_Wait = WaitKind.Seconds;
                m_WaitUntil = (clock?.Time ?? 0) + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                m_Wait = WaitKind.Realtime;
                m_WaitUntil = (clock?.RealtimeSinceStartup ?? 0) + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                m_Wait = WaitKind.EndOfFrame;
                SceneRuntime.AddEndOfFrame(this);
                return true;
            case CustomYieldInstruction:
                m_Wait = WaitKind.Custom;
                m_WaitObject = y;
                return true;
            case Routine r:
                if (r == this) { EngineLog.Error("A routine cannot wait for itself"); m_Wait = WaitKind.NextFrame; return true; }
                if (r.IsDone) return false;
                m_Wait = WaitKind.Routine;
                m_WaitObject = r;
                return true;
            case AsyncOperation op:
                if (op.IsDone) return false;
                m_Wait = WaitKind.Operation;
                m_WaitObject = op;
                return true;
            default:
                m_Wait = WaitKind.NextFrame;
                return true;
        }
    }

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        m_StopRequested = false;
        DisposeAll();
        m_WaitObject = null;
        Owner.RemoveRoutine(this);
        if (m_Registered) SceneRuntime.RoutineFinished();
    }

    private void DisposeAll()
    {
        while (m_Stack.Count > 0) DisposeOne(m_Stack.Pop());
    }

    private static void DisposeOne(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
