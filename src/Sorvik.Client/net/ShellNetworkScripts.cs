// The dispatcher's default way to the scripts: the Lua state of the root's Lua manager, as the utility library
// reaches it for its calls by name.
using Sorvik.Lua;

namespace Tessaril;

/// <summary>Main thread only. With no root, no Lua manager or no state, nothing is found and nothing is called.</summary>
public sealed class ShellNetworkScripts : INetworkScripts
{
    public static readonly ShellNetworkScripts Instance = new();

    public LuaState? State
    {
        get
        {
            var manager = LuaHelper.GetLuaManager();
            return manager == null ? null : Util.LuaStateOfManager(manager);
        }
    }

    public LuaFunction? GetLuaFun(string funcName)
    {
        var state = State;
        return state == null || state.IsDisposed ? null : state.GetFunction(funcName, false);
    }

    public object?[]? CallMethod(string module, string func, object?[] args) => Util.CallMethod(module, func, args);
}
