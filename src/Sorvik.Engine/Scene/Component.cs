// Base of everything attached to a scene object: identity, enabled flag, lifecycle callbacks and routines.
// All members are main-thread only. The engine calls the lifecycle methods; an exception in one is logged and
// the frame goes on.
using System.Collections;

namespace Sorvik.Engine;

public abstract partial class Component
{
    private static int s_NextId;

    internal SceneObject? m_Owner;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_StartQueued;
    internal bool m_EnableCalled;
    internal bool m_Destroyed;
    internal bool m_DestroyQueued;
    internal CallbackMask m_Callbacks;
    internal List<Routine>? m_Routines;
    private bool m_Enabled = true;

    protected Component()
    {
        InstanceId = Interlocked.Increment(ref s_NextId);
    }

    public int InstanceId { get; private set; }

    public SceneObject SceneObject => m_Owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public RectTransform? RectTransform => SceneObject.Transform as RectTransform;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    /// <summary>True once the component has been destroyed (by Destroy at the end of a frame, or at once).</summary>
    public bool IsDestroyed => m_Destroyed;

    /// <summary>Whether the component takes part in update and enable/disable. Disabling keeps its routines
    /// running; deactivating its scene object stops them.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value || m_Destroyed) return;
            m_Enabled = value;
            if (m_Owner is null || !m_Owner.ActiveInHierarchy || !m_Awoken) return;
            if (value) SceneRuntime.EnableComponent(this);
            else SceneRuntime.DisableComponent(this, stopRoutines: false);
        }
    }

    /// <summary>Enabled, awake, and its scene object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_EnableCalled && !m_Destroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // Lifecycle, called by the engine on the main thread.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Called on a copy made by Instantiate after all fields were copied memberwise from
    /// <paramref name="source"/>; deep-copy here what the copy must not share.</summary>
    protected virtual void CloneFrom(Component source) { }

    /// <summary>Starts a routine owned by this component. It runs at once up to its first yield, then advances
    /// each frame after Update. Returns a finished routine (and logs) when the object is inactive or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (m_Destroyed || m_Owner is null || !m_Owner.ActiveInHierarchy)
        {
            EngineLog.Warning($"Routine of {GetType().Name} on \"{m_Owner?.Name}\" not started: the object is inactive or destroyed");
            r.Abandon();
            return r;
        }
        (m_Routines ??= new List<Routine>()).Add(r);
        SceneRuntime.AddRoutine(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (m_Routines is not { Count: > 0 } list) return;
        foreach (var r in list.ToArray()) r.Stop();
        list.Clear();
    }

    internal void RemoveRoutine(Routine r) => m_Routines?.Remove(r);

    internal Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.InstanceId = Interlocked.Increment(ref s_NextId);
        copy.m_Owner = null;
        copy.m_Awoken = copy.m_Started = copy.m_StartQueued = copy.m_EnableCalled = copy.m_Destroyed = copy.m_DestroyQueued = false;
        copy.m_Routines = null;
        return copy;
    }

    public override string ToString() => (m_Owner?.Name ?? "(detached)") + " (" + GetType().Name + ")";
}
