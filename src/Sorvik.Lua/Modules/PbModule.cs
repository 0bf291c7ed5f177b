// The protocol-buffers module "pb": load a descriptor set, encode a Lua table to bytes, decode bytes to a Lua table.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sorvik.Lua;

internal static unsafe partial class PbModule
{
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int Open(nint L)
    {
        try
        {
            LuaState s = LuaState.FromL(L)!;
            LuaNative.lua_createtable(L, 0, 4);
            int t = LuaNative.lua_gettop(L);
            LuaNative.lua_pushvalue(L, t);
            LuaText.RawSetField(L, LuaNative.LUA_GLOBALSINDEX, "pb");
            LuaText.RawGetField(L, LuaNative.LUA_REGISTRYINDEX, "_LOADED");
            LuaNative.lua_pushvalue(L, t);
            LuaText.RawSetField(L, -2, "pb");
            LuaNative.lua_pop(L, 1);
            Register(s, L, t);
            return 1;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    static partial void Register(LuaState s, nint L, int table);
}
