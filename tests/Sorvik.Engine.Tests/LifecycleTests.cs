// Order of lifecycle callbacks, destroy timing, activation, and a failing callback not stopping the frame.
namespace Sorvik.Engine.Tests;

/// <summary>
/// Most checks compare the full journal with an exact list, so a missing, extra or misplaced
/// callback fails them. Calls that act at once are asserted before a frame is run, and those that
/// wait are asserted after it.
/// </summary>
public class LifecycleTests : IDisposable
{
    private readonly TestHost m_T = new();

    /// <summary>
    /// Drops events left in the static journal by earlier tests, which would otherwise break the
    /// exact comparisons.
    /// </summary>
    public LifecycleTests() => Journal.Clear();

    public void Dispose() => m_T.Dispose();

    [Fact]
    public void AwakeAndEnableRunOnAddThenStartBeforeFirstUpdate()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        // Awake and OnEnable have run by the time AddComponent returns. Start is held back until
        // the first frame, just ahead of the first Update, and is not repeated in the second
        // frame.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Journal.Events);

        m_T.Host.RunFrame();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, Journal.Events);

        Journal.Clear();
        m_T.Host.RunFrame();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate" }, Journal.Events);
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivated()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent);
        // The child's own flag is on, but its parent is inactive, so even Awake is withheld. It
        // runs inside the parent's SetActive(true), while Start still waits for a frame.
        child.AddComponent<Recorder>();
        m_T.Host.RunFrame();
        Assert.Empty(Journal.Events);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Journal.Events);
        m_T.Host.RunFrame();
        Assert.Contains("c:Start", Journal.Events);

        Journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c:OnDisable" }, Journal.Events);
        m_T.Host.RunFrame();
        // The frame adds nothing: an object switched off through its parent gets no Update or
        // LateUpdate.
        Assert.Equal(new[] { "c:OnDisable" }, Journal.Events);
    }

    [Fact]
    public void DisabledComponentIsAwakeButNotUpdatedAndStartsWhenEnabled()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        // Disabling calls OnDisable at once and, coming before the first frame, also holds back
        // Start. Enabling again repeats OnEnable but not Awake, and Start then runs in the next
        // frame.
        r.Enabled = false;
        m_T.Host.RunFrame();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:OnDisable" }, Journal.Events);
        Journal.Clear();
        r.Enabled = true;
        m_T.Host.RunFrame();
        Assert.Equal(new[] { "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, Journal.Events);
    }

    [Fact]
    public void DestroyImmediateRunsCallbacksOfWholeSubtreeBeforeReturning()
    {
        var root = new SceneObject("root");
        root.AddComponent<Recorder>();
        var child = new SceneObject("child", root);
        child.AddComponent<Recorder>();
        var grandchild = new SceneObject("grandchild", child);
        grandchild.AddComponent<Recorder>();
        m_T.Host.RunFrame();
        Journal.Clear();

        SceneObject.DestroyImmediate(root);

        // The subtree is walked twice, parents first: all three objects are disabled before the
        // first OnDestroy runs. A callback in OnDestroy can thus find the whole subtree already
        // disabled.
        Assert.Equal(new[]
        {
            "root:OnDisable", "child:OnDisable", "grandchild:OnDisable",
            "root:OnDestroy", "child:OnDestroy", "grandchild:OnDestroy",
        }, Journal.Events);
        Assert.True(root.IsDestroyed && child.IsDestroyed && grandchild.IsDestroyed);
        Assert.False(SceneObject.IsAlive(grandchild));
        Assert.DoesNotContain(root, SceneManager.ActiveScene.RootObjects);
        Assert.Null(SceneObject.FindByName("grandchild"));
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrame()
    {
        // The victim is created before the killer and its Update comes first, so it has already
        // been updated when its destruction is requested.
        var victim = new SceneObject("victim");
        victim.AddComponent<Recorder>();
        var killer = new SceneObject("killer");
        var k = killer.AddComponent<Scripted>();
        m_T.Host.RunFrame();
        Journal.Clear();

        k.OnUpdate = () =>
        {
            SceneObject.Destroy(victim);
            Journal.Add("destroy asked, alive=" + SceneObject.IsAlive(victim));
            // Clearing the delegate from inside itself makes the request happen in one frame only.
            k.OnUpdate = null;
        };
        m_T.Host.RunFrame();

        // Destroy merely marks the object: it still counts as alive right after the call and still
        // gets this frame's LateUpdate. OnDisable and OnDestroy follow before RunFrame returns.
        Assert.Equal(new[]
        {
            "victim:Update", "destroy asked, alive=True", "victim:LateUpdate", "victim:OnDisable", "victim:OnDestroy",
        }, Journal.Events.Where(e => !e.StartsWith("killer")).ToArray());
        Assert.True(victim.IsDestroyed);
        Journal.Clear();
        m_T.Host.RunFrame();
        Assert.DoesNotContain(Journal.Events, e => e.StartsWith("victim"));
    }

    [Fact]
    public void DelayedDestroyUsesScaledTime()
    {
        var o = new SceneObject("late");
        // Three frames of 0.25 s make 0.75 s, short of the 1 s delay; two more make 1.25 s, past
        // it.
        m_T.Host.Clock.FrameDelta = 0.25;
        SceneObject.Destroy(o, 1f);
        m_T.Host.RunFrames(3);
        Assert.False(o.IsDestroyed);
        m_T.Host.RunFrames(2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void ThrowingUpdateIsLoggedAndTheFrameGoesOn()
    {
        var bad = new SceneObject("bad");
        bad.AddComponent<Thrower>();
        var good = new SceneObject("good");
        var counter = good.AddComponent<Counter>();

        m_T.Host.RunFrames(3);

        // The good object was created after the failing one, so full counts show that an exception
        // ends just the callback that threw it, neither the update pass nor the late pass.
        Assert.Equal(3, counter.Updates);
        Assert.Equal(3, counter.LateUpdates);
        var exceptions = m_T.Log.Where(l => l.Type == LogType.Exception).ToList();
        Assert.Equal(3, exceptions.Count);
        Assert.Contains("update failed on purpose", exceptions[0].Message);
        // The type name is found in the trace and not in the message, so the log entry must carry
        // the exception's stack.
        Assert.Contains(nameof(Thrower), exceptions[0].Trace);
    }

    [Fact]
    public void ThrowingAwakeStillAttachesAndOthersRun()
    {
        var o = new SceneObject("x");
        // The exception from Awake is logged and does not reach the caller: AddComponent still
        // returns the component, which stays attached and undestroyed. The single entry in Errors
        // shows that the failure is reported once.
        var c = o.AddComponent<BadAwake>();
        var counter = o.AddComponent<Counter>();
        m_T.Host.RunFrame();
        Assert.False(c.IsDestroyed);
        Assert.Equal(1, counter.Updates);
        Assert.Single(m_T.Errors);
    }

    [Fact]
    public void PauseAndQuitReachEveryComponent()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        bool? paused = null;
        Application.Paused += p => paused = p;
        int quitting = 0;
        m_T.Host.Quitting += () => quitting++;
        m_T.Host.RunFrame();
        Journal.Clear();

        // The pause reaches components and the static Paused event during the call, with no frame
        // run in between.
        m_T.Host.SetPaused(true);
        Assert.Equal(new[] { "a:Pause:True" }, Journal.Events);
        Assert.True(paused);

        Application.Quit();
        // Five frames are asked for, but the journal holds one Update and one Quit: after the
        // frame that handles the request, the remaining calls no longer update components or raise
        // Quitting again.
        m_T.Host.RunFrames(5);
        Assert.Equal(1, quitting);
        Assert.True(Application.IsQuitting);
        Assert.Equal(1, Journal.Events.Count(e => e == "a:Quit"));
        Assert.Equal(1, Journal.Events.Count(e => e == "a:Update"));
    }

    private sealed class BadAwake : Component
    {
        protected override void Awake() => throw new InvalidOperationException("awake failed");
    }
}

/// <summary>A component whose Update runs a delegate set by the test.</summary>
internal sealed class Scripted : Component
{
    /// <summary>
    /// Null means that Update does nothing. The null-conditional call reads the field once, so a
    /// delegate may set it to null, or replace it, while it is running.
    /// </summary>
    public Action? OnUpdate;
    public Action? OnLateUpdate { get; set; }
    protected override void Update() => OnUpdate?.Invoke();
    protected override void LateUpdate() => OnLateUpdate?.Invoke();
}
