// Work that finishes over several frames (scene loads, later bundle and web loads). Routines can wait for it.
// Main thread only: whoever runs the work calls SetProgress and Finish on the main thread.
namespace Sorvik.Engine;

public class AsyncOperation
{
    private Action<AsyncOperation>? m_Completed;

    public bool IsDone { get; private set; }
    public float Progress { get; private set; }

    /// <summary>For scene loads: when false the load stops at progress 0.9 until it is set true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public int Priority { get; set; }

    /// <summary>Raised once when the operation finishes; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) { Invoke(value); return; }
            m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    protected internal void SetProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    /// <summary>Marks the operation done (progress 1) and raises Completed.</summary>
    protected internal void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = m_Completed;
        m_Completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Invoke(h);
    }

    private void Invoke(Action<AsyncOperation> h)
    {
        try { h(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
