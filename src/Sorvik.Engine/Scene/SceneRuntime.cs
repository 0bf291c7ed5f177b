// The per-process state of the scene: who gets per-frame callbacks, pending starts, routines and destroys, and
// the phases of a frame that the host runs in order. Main thread only.
namespace Sorvik.Engine;

internal static partial class SceneRuntime
{
    private static readonly List<Component> s_Updates = new();
    private static readonly List<Component> s_LateUpdates = new();
    private static readonly List<Component> s_FixedUpdates = new();
    /// <summary>
    /// Swapped with s_StartBuffer on each pass of RunStarts, so a Start that enables components
    /// adds to one list while the other is being enumerated.
    /// </summary>
    private static List<Component> s_PendingStart = new();
    private static List<Component> s_StartBuffer = new();
    private static readonly List<Routine> s_Routines = new();
    private static readonly List<Routine> s_EndOfFrame = new();
    private static readonly List<(object Target, double Due)> s_Destroys = new();
    /// <summary>
    /// Destroyed components not yet swept from the three callback lists; Compact does nothing while
    /// it is zero.
    /// </summary>
    private static int s_RemovedComponents;
    /// <summary>
    /// Finished routines that may still sit in s_Routines until RunRoutines removes them, hence the
    /// subtraction in RoutineCount.
    /// </summary>
    private static int s_FinishedRoutines;
    /// <summary>
    /// Scaled time received but not yet spent on fixed steps, carried from frame to frame.
    /// </summary>
    private static double s_FixedAccumulator;

    /// <summary>Seconds of scaled time per fixed step.</summary>
    public static double FixedDeltaTime { get; set; } = 0.02;

    /// <summary>
    /// Drops all pending work without calling any component callback, and leaves the flags on the
    /// components as they are.
    /// </summary>
    public static void Reset()
    {
        s_Updates.Clear();
        s_LateUpdates.Clear();
        s_FixedUpdates.Clear();
        s_PendingStart.Clear();
        s_StartBuffer.Clear();
        s_Routines.Clear();
        s_EndOfFrame.Clear();
        s_Destroys.Clear();
        s_RemovedComponents = 0;
        s_FinishedRoutines = 0;
        s_FixedAccumulator = 0;
        FixedDeltaTime = 0.02;
    }

    public static int RoutineCount => s_Routines.Count - s_FinishedRoutines;

    /// <summary>
    /// Does not check for duplicates: a component registered twice would be called twice per phase.
    /// It stays listed while disabled, since RunList filters by state, and leaves only through
    /// Compact after being destroyed or through Reset.
    /// </summary>
    public static void Register(Component c)
    {
        if ((c.m_Callbacks & CallbackMask.Update) != 0) s_Updates.Add(c);
        if ((c.m_Callbacks & CallbackMask.LateUpdate) != 0) s_LateUpdates.Add(c);
        if ((c.m_Callbacks & CallbackMask.FixedUpdate) != 0) s_FixedUpdates.Add(c);
    }

    // ---- activation -------------------------------------------------------------------------------------------

    /// <summary>Wakes a component on an active object and enables it when its flag is on.</summary>
    public static void ActivateComponent(Component c)
    {
        if (!c.m_Awoken)
        {
            // Set before the call, so an Awake that switches its object off and on again does not
            // wake the component twice.
            c.m_Awoken = true;
            c.CallAwake();
        }
        // Awake may have destroyed the component or deactivated its object, and then OnEnable must
        // not follow.
        if (c.m_Destroyed || c.m_Owner is null || !c.m_Owner.ActiveInHierarchy) return;
        if (c.Enabled) EnableComponent(c);
    }

    public static void EnableComponent(Component c)
    {
        if (c.m_EnableCalled || c.m_Destroyed) return;
        // This flag pairs the callbacks: OnDisable runs only after an OnEnable, and neither runs
        // twice in a row.
        c.m_EnableCalled = true;
        c.CallOnEnable();
        // Start comes once in a component's life. m_StartQueued keeps one that is disabled and
        // enabled again before the start phase from entering the list twice.
        if (!c.m_Started && !c.m_StartQueued && !c.m_Destroyed)
        {
            c.m_StartQueued = true;
            s_PendingStart.Add(c);
        }
    }

    public static void DisableComponent(Component c, bool stopRoutines)
    {
        if (c.m_EnableCalled)
        {
            c.m_EnableCalled = false;
            c.CallOnDisable();
        }
        if (stopRoutines) c.StopAllRoutines();
    }

    public static void OnObjectActivated(SceneObject o)
    {
        // Iterates over a snapshot because callbacks may add or remove components. The state is
        // checked again for each one, since an earlier callback may have deactivated the object.
        foreach (var c in o.m_Components.ToArray())
        {
            if (c.m_Destroyed || !o.ActiveInHierarchy) continue;
            ActivateComponent(c);
        }
    }

    public static void OnObjectDeactivated(SceneObject o)
    {
        foreach (var c in o.m_Components.ToArray())
        {
            if (c.m_Destroyed) continue;
            DisableComponent(c, stopRoutines: true);
        }
    }

    // ---- frame phases -----------------------------------------------------------------------------------------

    /// <summary>Start of every component enabled since the last start phase; starts queued by these run too.</summary>
    public static void RunStarts()
    {
        for (int pass = 0; pass < 64 && s_PendingStart.Count > 0; pass++)
        {
            (s_PendingStart, s_StartBuffer) = (s_StartBuffer, s_PendingStart);
            foreach (var c in s_StartBuffer)
            {
                // Cleared even when the component is skipped below, so one that was disabled
                // before its Start can be queued again by its next enable.
                c.m_StartQueued = false;
                if (c.m_Started || c.m_Destroyed || !c.m_EnableCalled) continue;
                c.m_Started = true;
                c.CallStart();
            }
            s_StartBuffer.Clear();
        }
    }

    public static void RunFixedUpdates(double deltaTime)
    {
        // Time does not accumulate while nothing is registered for fixed updates, so the first
        // such component does not face a backlog.
        if (s_FixedUpdates.Count == 0 || FixedDeltaTime <= 0) return;
        s_FixedAccumulator += deltaTime;
        // With a step of 0.02, a frame of 0.05 runs two steps and carries about 0.01 over. At most
        // 8 steps run per call.
        for (int steps = 0; s_FixedAccumulator >= FixedDeltaTime && steps < 8; steps++)
        {
            s_FixedAccumulator -= FixedDeltaTime;
            RunList(s_FixedUpdates, CallbackMask.FixedUpdate);
        }
        // Drops the backlog of a long frame: 0.5 seconds runs 8 steps (0.16), and the remaining
        // 0.34 is discarded instead of slowing the following frames too.
        if (s_FixedAccumulator > FixedDeltaTime) s_FixedAccumulator = 0;
    }

    public static void RunUpdates() => RunList(s_Updates, CallbackMask.Update);

    public static void RunLateUpdates() => RunList(s_LateUpdates, CallbackMask.LateUpdate);

    private static void RunList(List<Component> list, CallbackMask which)
    {
        // The count is taken up front, so components registered during the loop wait for the next
        // run. Destroying only marks a component, and the list shrinks in Compact after the loop,
        // which keeps the indexes valid.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            // A component gets no per-frame callback before its Start has run, nor while it is
            // disabled.
            if (!c.m_Started || !c.m_EnableCalled || c.m_Destroyed) continue;
            switch (which)
            {
                case CallbackMask.Update: c.CallUpdate(); break;
                case CallbackMask.LateUpdate: c.CallLateUpdate(); break;
                default: c.CallFixedUpdate(); break;
            }
        }
        Compact();
    }

    private static void Compact()
    {
        if (s_RemovedComponents == 0) return;
        // One counter serves all three lists, so all of them must be swept before it goes back to
        // zero.
        s_Updates.RemoveAll(static c => c.m_Destroyed);
        s_LateUpdates.RemoveAll(static c => c.m_Destroyed);
        s_FixedUpdates.RemoveAll(static c => c.m_Destroyed);
        s_RemovedComponents = 0;
    }
}
