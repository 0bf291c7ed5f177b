// Pending: minimal stand-ins for the script-call and quit helpers of core II, so that the launch reaches the scripts
// before they land. Core II deletes this file when it lands Util.Calls.cs with these operations.
using Sorvik.Engine;
using Sorvik.Lua;

namespace Tessaril;

public static partial class Util
{
    /// <summary>How the utility library reaches the Lua state of the root's Lua manager (none: calls do nothing).</summary>
    internal static Func<LuaManager, LuaState?> LuaStateOf = _ => null;

    /// <summary>Calls the Lua function module_.func; none when there is no Lua manager, state or function.</summary>
    public static object?[]? CallMethod(string module_, string func, params object?[]? args)
    {
        var manager = LuaHelper.GetLuaManager();
        if (manager == null) return null;
        var state = LuaStateOf(manager);
        if (state == null || state.IsDisposed) return null;
        return state.CallFunction(module_ + "." + func, args ?? Array.Empty<object?>());
    }

    /// <summary>The scripts' answer to Game.OnInitOK: their Game table goes to the root.</summary>
    public static void OnLuaGameInitOK(LuaTable table) => ProjectManager.Instance?.GameInitOK(table);

    /// <summary>Every quit of the shell: marks the root and asks the engine to end the application.</summary>
    public static void QuitGame()
    {
        var root = ProjectManager.Instance;
        if (root != null) root.canQuitGame = true;
        Application.Quit();
    }
}
