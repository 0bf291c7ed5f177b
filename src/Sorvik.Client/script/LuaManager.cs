// The Lua manager: owner of the client's one Lua state, created with the component and disposed with it; calls into
// Lua by name for the rest of the client.
using Sorvik.Engine;
using Sorvik.Lua;

/// <summary>
/// Lives on "ReLoginReset" and ends with it at every re-login and restart, taking its state, its script loader and
/// every script bundle with it. The launch runs <see cref="Initialize"/> in place of <see cref="LaunchInitialize"/>.
/// Everything runs on the main thread except <see cref="AddChangeFile"/>.
/// </summary>
public partial class LuaManager : Manager
{
    /// <summary>The Lua state: created with the component, disposed and cleared when it is destroyed.</summary>
    public LuaState? lua;
    /// <summary>The update looper, added once the state has started; destroyed with the manager.</summary>
    public LuaLooper? loop;
    /// <summary>Lazy script-bundle mode, set by scripts and read by the script loader: a bundle is open only for a read.</summary>
    public bool isBundleUnload;

    /// <summary>True once <see cref="Initialize"/> has run to its end.</summary>
    public bool IsStart { get; set; }

    /// <summary>
    /// Raised on the main thread when a manager has created its state (with its registrations), before any script runs.
    /// Tests add their own script functions here.
    /// </summary>
    internal static event Action<LuaManager>? StateCreated;

    /// <summary>
    /// Creates the state: the script loader, the native modules and the default search paths come with it (the
    /// binding layer's own folder under the per-user data path outside bundle mode), then the generated class
    /// registrations and the script routines hosted by this component.
    /// </summary>
    protected override void Awake()
    {
        var state = new LuaState(new LuaStateOptions
        {
            Loader = LuaFileUtils.Instance,
            AddDefaultSearchPaths = true,
            ResourceFolder = AppConst.LuaBundleMode ? null : Paths.PersistentDataPath + "/Lua",
        });
        try
        {
            LuaExportRegistry.Register(state);
            LuaRoutines.Register(state, this);
        }
        catch
        {
            state.Dispose();
            throw;
        }
        lua = state;
        StateCreated?.Invoke(this);
    }

    /// <summary>Empty: the launch runs <see cref="Initialize"/> for this manager.</summary>
    public override void LaunchInitialize()
    {
    }

    /// <summary>The Lua state (the scene-object registry registers its raw functions in it).</summary>
    public LuaState? GetLuaState() => lua;

    /// <summary>Runs a script file (a module or file name) read through the script loader; returns its results.</summary>
    public object?[] DoFile(string filename) => State().DoFile(filename);

    /// <summary>Runs a Lua source text as one chunk; returns its results.</summary>
    public object?[] DoString(string str) => State().DoString(str);

    /// <summary>
    /// Calls the global function of that (dotted) name with the arguments and returns all its results; none, with a
    /// note in the log, when there is no such function. A Lua error reaches the caller.
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        var state = lua;
        if (state == null || state.IsDisposed) return null;
        return state.CallFunction(funcName, args ?? Array.Empty<object?>());
    }

    /// <summary>The function of that (dotted) global name, or none (noted in the log). The caller owns it.</summary>
    public LuaFunction? GetLuaFun(string funcName)
    {
        var state = lua;
        if (state == null || state.IsDisposed) return null;
        return state.GetFunction(funcName);
    }

    /// <summary>One full garbage collection of the state.</summary>
    public void LuaGC()
    {
        var state = lua;
        if (state != null && !state.IsDisposed) state.Collect();
    }

    /// <summary>Each frame: the check for marked script modules.</summary>
    protected override void Update() => CheckChangeFiles();

    /// <summary>Destroys the looper and disposes the state, which disposes the script loader and its bundles.</summary>
    protected override void OnDestroy()
    {
        if (loop != null)
        {
            loop.State = null;
            if (!loop.IsDestroyed) SceneObject.Destroy(loop);
            loop = null;
        }
        if (lua != null)
        {
            lua.Dispose();
            lua = null;
        }
    }

    private LuaState State()
    {
        var state = lua;
        if (state == null || state.IsDisposed) throw new InvalidOperationException("the Lua manager has no Lua state");
        return state;
    }
}
