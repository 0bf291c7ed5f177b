// Allocation-free calls of global Lua functions by name with number arguments, for the per-frame forwarding.
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Calls the global function <paramref name="name"/> with <paramref name="nargs"/> (0 to 2) numbers when it exists;
    /// false when there is none. A Lua error reaches the caller as a <see cref="LuaException"/>.
    /// </summary>
    public bool CallGlobal(string name, int nargs = 0, double a = 0, double b = 0)
    {
        CheckUsable();
        nint L = m_L;
        int h = lua_gettop(L) + 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_TracebackRef);
        LuaText.RawGetField(L, LUA_GLOBALSINDEX, name);
        if (lua_type(L, -1) != LUA_TFUNCTION) { lua_settop(L, h - 1); return false; }
        if (nargs > 0) lua_pushnumber(L, a);
        if (nargs > 1) lua_pushnumber(L, b);
        try { PCallAt(L, h, nargs, 0); }
        finally { lua_settop(L, h - 1); }
        return true;
    }
}
