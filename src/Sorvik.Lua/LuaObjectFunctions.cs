// Metamethods shared by the binding's userdata: __tostring shows the object; the collection-cycle marker's __gc frees
// the handles of collected userdata.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

/// <summary>
/// Lua calls both functions through unmanaged pointers, so each finds its state from L and catches
/// exceptions itself, because none may unwind into native frames.
/// </summary>
internal static unsafe class LuaObjectFunctions
{
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int CycleEnded(nint L)
    {
        try
        {
            // When FromL yields null, nothing is freed and the callback still returns normally.
            LuaState.FromL(L)?.OnCollectionCycle(L);
        }
        catch (Exception e) { LuaLog.Error("freeing the handles of collected userdata failed: " + e.Message); }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int ToStringMeta(nint L)
    {
        try
        {
            object? o = LuaState.FromL(L)?.ToObject(L, 1);
            // A missing state or object shows as "nil"; a ToString that returns null falls back to
            // the type's full name.
            LuaText.Push(L, o == null ? "nil" : o.ToString() ?? o.GetType().FullName);
            return 1;
        }
        catch (Exception e)
        {
            // The failure text becomes the one result, so the script gets a string, not an error.
            LuaText.Push(L, "(ToString failed: " + e.Message + ")");
            return 1;
        }
    }
}
