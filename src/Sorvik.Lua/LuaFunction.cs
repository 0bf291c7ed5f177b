// A reference to a Lua function, callable from C#. Calls on a dead reference do nothing (logged once) and return defaults.
// The typed Call/Invoke forms do not allocate for numbers, booleans and strings of fixed content.
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

public sealed class LuaFunction : LuaRef
{
    public LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Pushes the traceback handler and the function; returns the handler's index. Main thread only.</summary>
    public int BeginCall(out nint L)
    {
        State.CheckUsable();
        L = State.L;
        return State.BeginCall(L, Reference);
    }

    /// <summary>Calls with the arguments pushed since <see cref="BeginCall"/>; throws <see cref="LuaException"/> on a Lua error.</summary>
    public void PCall(nint L, int handler, int nargs, int nresults) => State.PCallAt(L, handler, nargs, nresults);

    /// <summary>Drops everything from the handler up.</summary>
    public static void EndCall(nint L, int handler) => lua_settop(L, handler - 1);

    /// <summary>Calls without arguments or results: the cheapest call-in (no allocation, no try block).</summary>
    public void Call()
    {
        LuaState s = State;
        int r = Reference;
        if (r <= 0 || s.IsDisposed) { CheckAlive("Lua function"); return; }
        s.CallNoArgs(r);
    }

    public void Call<T1>(T1 a)
    {
        if (!CheckAlive("Lua function")) return;
        int h = BeginCall(out nint L);
        try { LuaConv.Push(L, a); PCall(L, h, 1, 0); }
        finally { lua_settop(L, h - 1); }
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        if (!CheckAlive("Lua function")) return;
        int h = BeginCall(out nint L);
        try { LuaConv.Push(L, a); LuaConv.Push(L, b); PCall(L, h, 2, 0); }
        finally { lua_settop(L, h - 1); }
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (!CheckAlive("Lua function")) return;
        int h = BeginCall(out nint L);
        try { LuaConv.Push(L, a); LuaConv.Push(L, b); LuaConv.Push(L, c); PCall(L, h, 3, 0); }
        finally { lua_settop(L, h - 1); }
    }

    public TR Invoke<TR>()
    {
        if (!CheckAlive("Lua function")) return default!;
        int h = BeginCall(out nint L);
        try { PCall(L, h, 0, 1); return LuaConv.To<TR>(L, -1); }
        finally { lua_settop(L, h - 1); }
    }

    public TR Invoke<T1, TR>(T1 a)
    {
        if (!CheckAlive("Lua function")) return default!;
        int h = BeginCall(out nint L);
        try { LuaConv.Push(L, a); PCall(L, h, 1, 1); return LuaConv.To<TR>(L, -1); }
        finally { lua_settop(L, h - 1); }
    }

    public TR Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        if (!CheckAlive("Lua function")) return default!;
        int h = BeginCall(out nint L);
        try { LuaConv.Push(L, a); LuaConv.Push(L, b); PCall(L, h, 2, 1); return LuaConv.To<TR>(L, -1); }
        finally { lua_settop(L, h - 1); }
    }

    /// <summary>Calls with any arguments and returns all results (empty for a dead reference).</summary>
    public object?[] Invoke(params object?[]? args)
    {
        if (!CheckAlive("Lua function")) return Array.Empty<object?>();
        int h = BeginCall(out nint L);
        try
        {
            int n = args?.Length ?? 0;
            EnsureStack(L, n + 2);
            for (int i = 0; i < n; i++) LuaConv.PushAny(L, args![i]);
            PCall(L, h, n, LUA_MULTRET);
            return LuaState.PopResults(L, h);
        }
        finally { lua_settop(L, h - 1); }
    }
}
