// How the message dispatcher reaches the scripts of the running client: the root's current Lua manager.
using Sorvik.Lua;

namespace Tessaril;

/// <summary>
/// Reads the root's Lua manager at each call, so after a re-login the dispatcher reaches the new state. Installed
/// by the Lua manager when it starts its state (unless another way was installed). Main thread.
/// </summary>
internal sealed class ShellNetworkScripts : INetworkScripts
{
    public static readonly ShellNetworkScripts Shared = new();

    public LuaFunction? GetLuaFun(string funcName) => LuaHelper.GetLuaManager()?.GetLuaFun(funcName);

    public object?[]? CallMethod(string module, string func, object?[] args) => Util.CallMethod(module, func, args);
}
