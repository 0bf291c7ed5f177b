// The view of the Lua stack that raw C# functions work on: the calling thread's lua_State* and its state.
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

/// <summary>
/// The stack of one Lua call. Raw access only, so nothing here can raise a Lua error; valid only during the call.
/// </summary>
public readonly unsafe struct LuaStack
{
    public nint L { get; }
    public LuaState State { get; }

    public LuaStack(nint l, LuaState state) { L = l; State = state; }

    public int Top => lua_gettop(L);
    public void SetTop(int top) => lua_settop(L, top);
    public void Pop(int n) => lua_pop(L, n);
    public int TypeAt(int idx) => lua_type(L, idx);
    public bool IsNil(int idx) => lua_type(L, idx) <= LUA_TNIL;

    public double ToNumber(int idx) => lua_tonumber(L, idx);
    public bool ToBoolean(int idx) => lua_toboolean(L, idx) != 0;
    public string? ToStringAt(int idx) => LuaText.ToString(L, idx);
    public byte[]? ToBytes(int idx) => LuaText.ToBytes(L, idx);
    public object? ToObject(int idx) => LuaConv.ToAny(L, idx);

    public void PushNil() => lua_pushnil(L);
    public void PushNumber(double v) => lua_pushnumber(L, v);
    public void PushBoolean(bool v) => lua_pushboolean(L, v ? 1 : 0);
    public void PushString(string? v) => LuaText.Push(L, v);
    public void PushBytes(byte[]? v) => LuaText.PushBytes(L, v);
    public void PushObject(object? v) => LuaConv.PushAny(L, v);
    public void PushValue(int idx) => lua_pushvalue(L, idx);

    /// <summary>Pushes a new table with room for <paramref name="narr"/> array and <paramref name="nrec"/> hash entries.</summary>
    public void NewTable(int narr = 0, int nrec = 0) => lua_createtable(L, narr, nrec);

    /// <summary>t[n] = top value (t at idx), raw; pops the value.</summary>
    public void RawSetI(int idx, int n) => lua_rawseti(L, idx, n);

    /// <summary>Pushes t[n] (t at idx), raw.</summary>
    public void RawGetI(int idx, int n) => lua_rawgeti(L, idx, n);

    /// <summary>t[name] = top value (t at idx), raw; pops the value.</summary>
    public void RawSetField(int idx, string name) => LuaText.RawSetField(L, idx, name);

    /// <summary>Pushes t[name] (t at idx), raw.</summary>
    public void RawGetField(int idx, string name) => LuaText.RawGetField(L, idx, name);

    public int ObjLen(int idx) => (int)lua_objlen(L, idx);

    /// <summary>Returns an error to the Lua caller (the wrapper raises it); use as <c>return stack.Error("...")</c>.</summary>
    public int Error(string message) => LuaRuntime.Fail(L, message);
}
