// How the message dispatcher reaches the scripts: the global functions it caches and the Network functions it calls
// by name. The script host installs an implementation when it starts the Lua state.
using Sorvik.Lua;

namespace Tessaril;

public interface INetworkScripts
{
    /// <summary>The global script function at a dotted name, or none when it does not exist. The caller owns it.</summary>
    LuaFunction? GetLuaFun(string funcName);

    /// <summary>The Lua state the scripts run in, or none; the dispatcher puts its own entry points into it.</summary>
    LuaState? State { get; }

    /// <summary>Calls the global function module.func with the arguments; none, without a call, when it does not exist.</summary>
    object?[]? CallMethod(string module, string func, object?[] args);
}
