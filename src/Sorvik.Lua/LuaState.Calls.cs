// The call-in path from C#: the traceback handler below the function, a protected call, and the error as an exception.
using System.Runtime.CompilerServices;
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Pushes the traceback handler and the referenced value; returns the handler's index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall(nint L, int reference)
    {
        int h = lua_gettop(L) + 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return h;
    }

    /// <summary>Calls the referenced function without arguments and results; throws on a Lua error.</summary>
    internal void CallNoArgs(int reference)
    {
        if (Environment.CurrentManagedThreadId != m_OwnerThread) CheckUsable();
        nint L = m_L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        // the handler sits just below the function: errfunc -2
        if (lua_pcall(L, 0, 0, -2) != LUA_OK)
        {
            LuaException e = PopError(L);
            lua_pop(L, 1);
            throw e;
        }
        lua_pop(L, 1);
    }

    /// <summary>Protected call of the function at handler + 1; throws on a Lua error (the error value is popped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PCallAt(nint L, int handler, int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, handler) != LUA_OK) throw PopError(L);
    }
}
