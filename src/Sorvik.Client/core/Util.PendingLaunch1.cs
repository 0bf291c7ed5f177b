// Pending: the scripts' hand-over and the quit of the utility library, so that the launch reaches the scripts before
// they land. Their owner (the script-call helpers of Util) deletes this file when landing them.
using Sorvik.Engine;
using Sorvik.Lua;

namespace Tessaril;

public static partial class Util
{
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
