// A reference to a Lua table: raw reads and writes by key, length and iteration. Inert after its state is disposed.
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

#pragma warning disable CA1010 // a Lua table's values are of any type: the untyped list is the honest view
/// <summary>
/// Wraps a registry reference to a table. Each access goes through Enter, which puts the table on
/// the state's main Lua stack; the member then works on it, turns what it read into .NET values and
/// pops what was pushed, so the stack ends at the height it had. The explicit IList members build
/// on this class's own indexer, Length and ToArray.
/// </summary>
public sealed class LuaTable : LuaRef, System.Collections.IList
#pragma warning restore CA1010
{
    public LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// On true the table lies on top of the stack and the caller must pop it; on false nothing was
    /// pushed and L is 0, so callers return an empty result at once.
    /// </summary>
    private bool Enter(out nint L)
    {
        L = 0;
        // Tested before CheckUsable, which throws on a disposed state: a reference refused here
        // ends quietly instead. A call from another thread still throws below.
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
            // Two slots: the value read and the table from Enter.
            lua_pop(L, 2);
            return v;
        }
        set
        {
            if (!Enter(out nint L)) return;
            LuaConv.PushAny(L, value);
            // The store pops the value, so only the table is left to pop.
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

    /// <summary>The function under a key as Lua reads it (inherited through the metatable's __index too), or null.</summary>
    public LuaFunction? GetFunction(string key)
    {
        if (!Enter(out nint L)) return null;
        State.PushField(L, key);
        if (lua_type(L, -1) != LUA_TFUNCTION) { lua_pop(L, 2); return null; }
        // luaL_ref pops the function as it stores it, leaving just the table; the new LuaFunction
        // holds its own reference, independent of this table.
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
            // Drops the value but keeps the key, which lua_next needs unchanged to find the next
            // pair. At the end lua_next pops that key itself, leaving the table.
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
        // Lua counts from 1: for {10, 20, 30}, n is 3 and r[0] takes entry 1, which is 10.
        for (int i = 0; i < n; i++) { lua_rawgeti(L, -1, i + 1); r[i] = LuaConv.ToAny(L, -1); lua_pop(L, 1); }
        lua_pop(L, 1);
        return r;
    }

    // The array part (entries 1..n) as a read-only, 0-based list: how table answers reach code that takes lists.
    int System.Collections.ICollection.Count => Length;
    bool System.Collections.IList.IsReadOnly => true;
    bool System.Collections.IList.IsFixedSize => true;
    object System.Collections.ICollection.SyncRoot => this;
    bool System.Collections.ICollection.IsSynchronized => false;
    /// <summary>
    /// Shifts to Lua's numbering: list[0] reads entry 1.
    /// </summary>
    object? System.Collections.IList.this[int index] { get => this[index + 1]; set => throw new NotSupportedException(); }
    int System.Collections.IList.Add(object? value) => throw new NotSupportedException();
    void System.Collections.IList.Clear() => throw new NotSupportedException();
    bool System.Collections.IList.Contains(object? value) => Array.IndexOf(ToArray(), value) >= 0;
    int System.Collections.IList.IndexOf(object? value) => Array.IndexOf(ToArray(), value);
    void System.Collections.IList.Insert(int index, object? value) => throw new NotSupportedException();
    void System.Collections.IList.Remove(object? value) => throw new NotSupportedException();
    void System.Collections.IList.RemoveAt(int index) => throw new NotSupportedException();
    void System.Collections.ICollection.CopyTo(Array array, int index) => ToArray().CopyTo(array, index);
    /// <summary>
    /// Walks a copy, so changes to the table during the loop are not seen and nothing stays on the
    /// Lua stack between steps.
    /// </summary>
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ToArray().GetEnumerator();
}
