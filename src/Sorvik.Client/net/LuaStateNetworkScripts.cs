// The dispatcher's way to the scripts over one Lua state: functions by dotted global name.
using Sorvik.Lua;

namespace Tessaril;

/// <summary>Main thread only, like the state itself. Calls on a disposed state call nothing.</summary>
public sealed class LuaStateNetworkScripts : INetworkScripts
{
    private readonly LuaState m_State;

    public LuaStateNetworkScripts(LuaState state)
    {
        m_State = state;
    }

    public LuaState? State => m_State;

    public LuaFunction? GetLuaFun(string funcName) => m_State.IsDisposed ? null : m_State.GetFunction(funcName, false);

    public object?[]? CallMethod(string module, string func, object?[] args) =>
        m_State.IsDisposed ? null : m_State.CallFunction(module + "." + func, args);
}
