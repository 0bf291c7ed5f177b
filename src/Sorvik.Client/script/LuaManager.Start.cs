// The start of the Lua side: search paths, script bundles, the state's start, "Main.lua" with Main, the update
// looper, then "Logic/Game" and "Logic/Network".
using System.Collections;
using Sorvik.Engine;
using Sorvik.Lua;

public partial class LuaManager
{
    /// <summary>Folder of the binding layer's own scripts under the framework root (debug mode only).</summary>
    public const string BindingScriptFolder = "/LuaBinding";

    /// <summary>
    /// Run by the launch at its Initialize steps: <see cref="InitStart"/>, then the game's two entry modules; ends
    /// with <see cref="IsStart"/> true. A missing script or a script error ends the routine with that error.
    /// </summary>
    public IEnumerator Initialize()
    {
        yield return InitStart();
        EngineLog.Log("加载lua...");
        DoFile("Logic/Game");
        DoFile("Logic/Network");
        IsStart = true;
    }

    /// <summary>Search paths, script bundles, the state's start, "Main.lua" with its Main, and the update looper.</summary>
    public IEnumerator InitStart()
    {
        InitLuaPath();
        yield return InitLuaBundle();
        State().Start();
        StartMain();
        StartLooper();
    }

    /// <summary>
    /// With debug mode: the framework's "Lua" folder and the binding layer's script folder; otherwise, outside bundle
    /// mode, the data directory's "lua" folder; in bundle mode none. A path added later is searched first.
    /// </summary>
    private void InitLuaPath()
    {
        var state = State();
        if (AppConst.DebugMode)
        {
            state.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
            state.AddSearchPath(AppConst.FrameworkRoot + BindingScriptFolder);
        }
        else if (!AppConst.LuaBundleMode)
        {
            state.AddSearchPath(Util.DataPath + "lua");
        }
    }

    /// <summary>In bundle mode outside debug mode: <see cref="LoadAllLuaBundles"/> to its end; otherwise nothing.</summary>
    public IEnumerator InitLuaBundle()
    {
        if (AppConst.LuaBundleMode && !AppConst.DebugMode) yield return LoadAllLuaBundles();
    }

    private void StartMain()
    {
        var state = State();
        state.DoFile("Main.lua");
        using var main = state.GetFunction("Main") ?? throw new LuaException("Main.lua defines no global function Main");
        main.Call();
    }

    private void StartLooper()
    {
        loop = SceneObject.AddComponent<LuaLooper>();
        loop.State = lua;
    }
}
