// Script-call, memory and application helpers of the utility library: calls into Lua by name, clean-up, quit.
using Sorvik.Engine;
using Sorvik.Lua;

namespace Tessaril;

public partial class Util
{
    /// <summary>Real time (seconds since start-up) of the last memory clean-up; 0 before the first.</summary>
    public static float gcTimeTick;

    /// <summary>Seconds that must pass between two memory clean-ups.</summary>
    private const float ClearMemoryInterval = 300f;

    /// <summary>
    /// Tests put a state of their own in place of the Lua manager's here; without it (or when it answers none) the
    /// calls by name reach the state the root's Lua manager owns.
    /// </summary>
    internal static Func<LuaManager, LuaState?>? LuaStateOf;

    internal static LuaState? LuaStateOfManager(LuaManager manager) => LuaStateOf?.Invoke(manager) ?? manager.lua;

    /// <summary>
    /// Calls the Lua function <paramref name="module_"/>.<paramref name="func"/> with the arguments and returns its
    /// results in order; none, and nothing called, when the root has no Lua manager or the function does not exist
    /// (the miss is noted in the log). A Lua error inside the function reaches the caller. Main thread.
    /// </summary>
    public static object?[]? CallMethod(string module_, string func, params object?[]? args)
    {
        var manager = LuaHelper.GetLuaManager();
        if (manager == null) return null;
        var state = LuaStateOfManager(manager);
        if (state == null || state.IsDisposed) return null;
        return state.CallFunction(module_ + "." + func, args ?? Array.Empty<object?>());
    }

    /// <summary>
    /// Memory clean-up at most once per 300 s of real time (none in the first 300 s): the shell's unreferenced
    /// objects, the engine's unused assets, and a full Lua collection when the root has a Lua manager.
    /// </summary>
    public static void ClearMemory()
    {
        float now = Time.realtimeSinceStartup;
        if (!(now - gcTimeTick > ClearMemoryInterval)) return;
        gcTimeTick = now;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Asset.UnloadUnusedAssets();
        var manager = LuaHelper.GetLuaManager();
        if (manager == null) return;
        var state = LuaStateOfManager(manager);
        if (state != null && !state.IsDisposed) state.Collect();
    }

    /// <summary>The scripts' answer to "Game.OnInitOK": their Game table goes to the root, which binds its functions.</summary>
    public static void OnLuaGameInitOK(LuaTable table) => ProjectManager.Instance?.GameInitOK(table);

    /// <summary>
    /// Every quit of the shell: marks the root (<c>canQuitGame</c>) and asks the engine to end the application, which
    /// it does at the end of the frame.
    /// </summary>
    public static void QuitGame()
    {
        var root = ProjectManager.Instance;
        if (root != null) root.canQuitGame = true;
        Application.Quit();
    }

    /// <summary>The root's UI camera (the camera of its child "UICamera", taken at launch step 10).</summary>
    public static Camera? GetUICamera() => RootOrThrow().m_UICamera;

    /// <summary>The data directory's resource version known to the root.</summary>
    public static string GetGameResVer() => ProjectManager.m_Version_Data;

    /// <summary>The transform of the root object, under which the managers live.</summary>
    public static Transform GetManagerTran() => RootOrThrow().Transform;

    /// <summary>0 outside the engine's editor (always here); the editor's checks of its script folders otherwise.</summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.IsEditor) return 0;
        if (!Directory.Exists(Paths.DataPath + "/StreamingAssets/")) return -1;
        var generated = AppConst.FrameworkRoot + "/Generate";
        if (!Directory.Exists(generated) || Directory.GetFiles(generated).Length == 0) return -2;
        return 0;
    }

    /// <summary>Always true.</summary>
    public static bool CheckEnvironment() => true;

    /// <summary>Always false: the shell never runs inside the engine's editor.</summary>
    public static bool IsEdit() => false;

    private static ProjectManager RootOrThrow() =>
        ProjectManager.Instance ?? throw new InvalidOperationException("the root object does not exist");
}
