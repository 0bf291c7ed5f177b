// The call-in path from C#: the traceback handler (kept at the bottom of the main stack, or pushed below the function),
// a protected call, and the error as an exception.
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

    /// <summary>
    /// The slot at the bottom of the main thread's stack that holds the traceback handler for the whole life of the
    /// state, so that a call-in from C# at the outermost level pushes only the function. Inside a C function called by
    /// Lua the same index names that function's first argument instead; callers check with <see cref="HandlerInSlot"/>.
    /// </summary>
    internal const int HandlerSlot = 1;

    // Called once the start-up work has left the main stack empty.
    private void PlaceHandlerSlot()
    {
        lua_rawgeti(m_L, LUA_REGISTRYINDEX, m_TracebackRef);
        m_TracebackFn = lua_topointer(m_L, HandlerSlot);
    }

    /// <summary>True when <see cref="HandlerSlot"/> of the current frame of L holds the traceback handler (a slot past
    /// the frame's top reads as nil).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool HandlerInSlot(nint L) => lua_topointer(L, HandlerSlot) == m_TracebackFn;

    /// <summary>Calls the referenced function without arguments and results; throws on a Lua error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallNoArgs(int reference)
    {
        // a local on the owner thread's stack means the owner thread (a live thread's stack is its own); anywhere else,
        // or with the stack unknown, the full check decides
        int probe;
        if ((nuint)(&probe) - m_OwnerStackLow >= m_OwnerStackSize) CheckUsable();
        nint L = m_L;
        if (!HandlerInSlot(L)) { CallNoArgsNested(L, reference); return; }
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        // on success nothing is left on the stack; on an error, only the error value
        if (lua_pcall(L, 0, 0, HandlerSlot) != LUA_OK) ThrowCallError(L);
    }

    // A call-in from inside a C function called by Lua (or with the slot gone): the handler goes below the function.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallNoArgsNested(nint L, int reference)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        if (lua_pcall(L, 0, 0, -2) != LUA_OK)
        {
            LuaException e = PopError(L);
            lua_pop(L, 1);
            throw e;
        }
        lua_pop(L, 1);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowCallError(nint L) => throw PopError(L);

    /// <summary>Protected call of the function at handler + 1; throws on a Lua error (the error value is popped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PCallAt(nint L, int handler, int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, handler) != LUA_OK) throw PopError(L);
    }
}
