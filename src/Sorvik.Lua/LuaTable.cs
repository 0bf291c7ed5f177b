// A reference to a Lua table: raw reads and writes by key, length and iteration. Inert after its state is disposed.
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

public sealed class LuaTable : LuaRef
{
    public LuaTable(LuaState state, int reference) : base(state, reference) { }

    private bool Enter(out nint L)
    {
        L = 0;
        if (!CheckAlive("Lua table")) return false;
        State.CheckUsable();
        L = State.L;
        PushValue(L);
        return true;
    }

    public object? this[string key]
    {
        get
        {
            if (!Enter(out nint L)) return null;
            LuaText.RawGetField(L, -1, key);
            object? v = LuaConv.ToAny(L, -1);
            lua_pop(L, 2);
            return v;
        }
        set
        {
            if (!Enter(out nint L)) return;
            LuaConv.PushAny(L, value);
            LuaText.RawSetField(L, -2, key);
            lua_pop(L, 1);
        }
    }

    public object? this[int index]
    {
        get
        {
            if (!Enter(out nint L)) return null;
            lua_rawgeti(L, -1, index);
            object? v = LuaConv.ToAny(L, -1);
            lua_pop(L, 2);
            return v;
        }
        set
        {
            if (!Enter(out nint L)) return;
            LuaConv.PushAny(L, value);
            lua_rawseti(L, -2, index);
            lua_pop(L, 1);
        }
    }

    /// <summary>The length operator's result (border of the array part).</summary>
    public int Length
    {
        get
        {
            if (!Enter(out nint L)) return 0;
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>The function stored under a key, or null.</summary>
    public LuaFunction? GetFunction(string key)
    {
        if (!Enter(out nint L)) return null;
        LuaText.RawGetField(L, -1, key);
        if (lua_type(L, -1) != LUA_TFUNCTION) { lua_pop(L, 2); return null; }
        var f = new LuaFunction(State, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_pop(L, 1);
        return f;
    }

    /// <summary>All key/value pairs (raw, in Lua's order).</summary>
    public List<KeyValuePair<object?, object?>> Pairs()
    {
        var r = new List<KeyValuePair<object?, object?>>();
        if (!Enter(out nint L)) return r;
        int t = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            r.Add(new(LuaConv.ToAny(L, -2), LuaConv.ToAny(L, -1)));
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return r;
    }

    /// <summary>Entries 1..Length.</summary>
    public object?[] ToArray()
    {
        if (!Enter(out nint L)) return Array.Empty<object?>();
        int n = (int)lua_objlen(L, -1);
        var r = new object?[n];
        for (int i = 0; i < n; i++) { lua_rawgeti(L, -1, i + 1); r[i] = LuaConv.ToAny(L, -1); lua_pop(L, 1); }
        lua_pop(L, 1);
        return r;
    }
}
