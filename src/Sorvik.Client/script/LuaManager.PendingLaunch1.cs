// Pending: the routines of the Lua manager that the launch runs, as extension methods until the script host lands
// them (its own members then take precedence and this file is deleted by the script-host builder).
using System.Collections;

namespace Tessaril;

internal static class LuaManagerPendingLaunch1
{
    /// <summary>Pending: starts no Lua state.</summary>
    public static IEnumerator Initialize(this LuaManager manager)
    {
        yield break;
    }

    /// <summary>Pending: fetches no script bundles.</summary>
    public static IEnumerator InitWebLuaBundle(this LuaManager manager)
    {
        yield break;
    }
}
