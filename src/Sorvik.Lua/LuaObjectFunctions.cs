// Metamethods shared by every userdata of the binding: __gc frees the object's handle, __tostring shows the object.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

internal static unsafe class LuaObjectFunctions
{
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int Gc(nint L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TUSERDATA) return 0;
            var block = (LuaState.UserdataBlock*)lua_touserdata(L, 1);
            if (block->Magic != LuaState.UserdataMagic) return 0;
            LuaState.FromL(L)?.FreeHandle(block->Handle);
            block->Magic = 0;
        }
        catch (Exception e) { LuaLog.Error("userdata __gc failed: " + e.Message); }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int ToStringMeta(nint L)
    {
        try
        {
            object? o = LuaState.FromL(L)?.ToObject(L, 1);
            LuaText.Push(L, o == null ? "nil" : o.ToString() ?? o.GetType().FullName);
            return 1;
        }
        catch (Exception e)
        {
            LuaText.Push(L, "(ToString failed: " + e.Message + ")");
            return 1;
        }
    }
}
