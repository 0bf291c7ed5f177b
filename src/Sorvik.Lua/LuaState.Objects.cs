// C# objects in Lua: userdata blocks holding a handle into the state's object table, one userdata per live reference
// object (a weak-valued cache keeps identity), a metatable per registered type, and the handles of collected userdata
// freed once per garbage-collection cycle.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

public sealed unsafe partial class LuaState
{
    internal const int UserdataMagic = 0x534F5256;

    [StructLayout(LayoutKind.Sequential)]
    internal struct UserdataBlock
    {
        public int Handle;
        public int Magic;
    }

    private readonly LuaObjectTable m_ObjectTable = new();
    private int m_CacheRef = LUA_NOREF;
    private int m_CycleMarkerMetatableRef = LUA_NOREF;
    private int m_DefaultMetatableRef = LUA_NOREF;
    private readonly Dictionary<Type, int> m_Metatables = new();
    private readonly Dictionary<Type, int> m_ResolvedMetatables = new();
    private readonly List<LuaCSFunction> m_Functions = new();
    private Type? m_LastPushedType;   // the run-time type pushed last, its metatable and whether it is a value type
    private int m_LastPushedMetatable;
    private bool m_LastPushedByValue;

    /// <summary>Number of C# objects currently held by Lua userdata.</summary>
    public int LiveObjectCount => m_ObjectTable.LiveCount;

    private void InitObjects()
    {
        lua_createtable(m_L, 0, 0);
        lua_createtable(m_L, 0, 1);
        LuaText.Push(m_L, "v");
        LuaText.RawSetField(m_L, -2, "__mode");
        _ = lua_setmetatable(m_L, -2);
        m_CacheRef = luaL_ref(m_L, LUA_REGISTRYINDEX);

        lua_createtable(m_L, 0, 4);
        SetBasicMetamethods(m_L, lua_gettop(m_L));
        m_DefaultMetatableRef = luaL_ref(m_L, LUA_REGISTRYINDEX);

        lua_createtable(m_L, 0, 1);
        lua_pushcfunction(m_L, &LuaObjectFunctions.CycleEnded);
        LuaText.RawSetField(m_L, -2, "__gc");
        m_CycleMarkerMetatableRef = luaL_ref(m_L, LUA_REGISTRYINDEX);
        NewCycleMarker(m_L);
    }

    /// <summary>__tostring of every userdata metatable (table at absolute index mt).</summary>
    internal static void SetBasicMetamethods(nint L, int mt)
    {
        lua_pushcfunction(L, &LuaObjectFunctions.ToStringMeta);
        LuaText.RawSetField(L, mt, "__tostring");
    }

    // Object userdata have no finalizer of their own: a collected one only leaves its slot of the weak cache empty.
    // An unreferenced marker userdata is collected in every cycle; its finalizer (run after the cycle has cleared the
    // cache) makes the next marker and frees the handles whose userdata are gone.
    private void NewCycleMarker(nint L)
    {
        // sized like an object's block (never the binding's magic), so a look at it reads nothing outside it
        var block = (UserdataBlock*)lua_newuserdata(L, (nuint)sizeof(UserdataBlock));
        block->Handle = 0;
        block->Magic = 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_CycleMarkerMetatableRef);
        _ = lua_setmetatable(L, -2);
        lua_pop(L, 1);
    }

    /// <summary>A collection cycle has ended (the marker's finalizer): frees the handles of collected userdata.</summary>
    internal void OnCollectionCycle(nint L)
    {
        if (m_Disposed) return;
        NewCycleMarker(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_CacheRef);
        int cache = lua_gettop(L);
        int limit = m_ObjectTable.HandleLimit;
        for (int h = 1; h < limit; h++)
        {
            if (m_ObjectTable.Get(h) == null) continue;
            lua_rawgeti(L, cache, h);
            if (lua_type(L, -1) == LUA_TNIL) m_ObjectTable.Free(h);
            lua_settop(L, cache);
        }
        lua_settop(L, cache - 1);
    }

    private void ClearObjects()
    {
        m_ObjectTable.Clear();
        m_Functions.Clear();
        m_LastPushedType = null;
    }

    internal LuaCSFunction ManagedFunction(int index) => m_Functions[index];

    /// <summary>Pushes a managed function; wrapped so that its error result is raised in Lua unless <paramref name="wrap"/> is off.</summary>
    public void PushManagedFunction(nint L, LuaCSFunction fn, bool wrap = true)
    {
        int idx = m_Functions.Count;
        m_Functions.Add(fn);
        if (wrap) lua_rawgeti(L, LUA_REGISTRYINDEX, m_WrapRef);
        lua_pushnumber(L, idx);
        lua_pushcclosure(L, &LuaRuntime.ManagedTrampoline, 1);
        if (wrap) PCallOrThrow(L, 1, 1);
    }

    /// <summary>Pushes a C function wrapped so that its (marker, message) result is raised as a Lua error.</summary>
    public void PushWrappedCFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_WrapRef);
        lua_pushcfunction(L, fn);
        PCallOrThrow(L, 1, 1);
    }

    /// <summary>The same for a C function that always gives <paramref name="results"/> results (0 to 3) on success.</summary>
    public void PushWrappedCFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int results)
    {
        if (results is < 0 or > 3) { PushWrappedCFunction(L, fn); return; }
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_WrapNRefs[Math.Max(1, results)]);
        lua_pushcfunction(L, fn);
        PCallOrThrow(L, 1, 1);
    }

    /// <summary>Pushes a C# object as userdata (the same userdata while it lives); nil for null.</summary>
    public void PushObject(nint L, object? obj)
    {
        if (obj == null) { lua_pushnil(L); return; }
        Type t = obj.GetType();
        if (!ReferenceEquals(t, m_LastPushedType))
        {
            m_LastPushedMetatable = MetatableFor(t);
            m_LastPushedByValue = t.IsValueType;
            m_LastPushedType = t;
        }
        int metatable = m_LastPushedMetatable;
        bool byRef = !m_LastPushedByValue;
        int hash = 0;
        if (byRef)
        {
            hash = RuntimeHelpers.GetHashCode(obj);
            int found = m_ObjectTable.Find(obj, hash);
            if (found != 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, m_CacheRef);
                lua_rawgeti(L, -1, found);
                if (lua_type(L, -1) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
                lua_pop(L, 2); // collected, its handle not yet freed: a new userdata takes over
            }
        }
        // The allocation may run a collection step (and so free handles): the handle is taken after it. Nothing
        // below allocates in Lua.
        var block = (UserdataBlock*)lua_newuserdata(L, (nuint)sizeof(UserdataBlock));
        int h = m_ObjectTable.Add(obj, hash, byRef);
        block->Handle = h;
        block->Magic = UserdataMagic;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        _ = lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_CacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, h);
        lua_pop(L, 1);
    }

    /// <summary>
    /// As <see cref="PushObject"/> for a reference object that no userdata of this state has held yet (one just
    /// created, pushed once per use, such as a received message): the look for its userdata is skipped, and it is
    /// the same userdata for later pushes while it lives.
    /// </summary>
    public void PushNewObject(nint L, object obj)
    {
        Type t = obj.GetType();
        if (!ReferenceEquals(t, m_LastPushedType))
        {
            m_LastPushedMetatable = MetatableFor(t);
            m_LastPushedByValue = t.IsValueType;
            m_LastPushedType = t;
        }
        if (m_LastPushedByValue)
        {
            PushObject(L, obj);
            return;
        }
        int hash = RuntimeHelpers.GetHashCode(obj);
        var block = (UserdataBlock*)lua_newuserdata(L, (nuint)sizeof(UserdataBlock));
        int h = m_ObjectTable.AddNew(obj, hash);
        block->Handle = h;
        block->Magic = UserdataMagic;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_LastPushedMetatable);
        _ = lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_CacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, h);
        lua_pop(L, 1);
    }

    /// <summary>The C# object of the userdata at idx, or null when the value is no userdata of this binding.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ToObject(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        var block = (UserdataBlock*)lua_touserdata(L, idx);
        if (block->Magic != UserdataMagic) return null;
        return m_ObjectTable.Get(block->Handle);
    }

    /// <summary>True when the value at idx is userdata of this binding.</summary>
    public static bool IsBoundUserdata(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return false;
        return ((UserdataBlock*)lua_touserdata(L, idx))->Magic == UserdataMagic;
    }

    /// <summary>The registry reference of the metatable for a run-time type: its own, its nearest registered base's, or the default.</summary>
    internal int MetatableFor(Type t)
    {
        if (m_Metatables.TryGetValue(t, out int r)) return r;
        if (m_ResolvedMetatables.TryGetValue(t, out r)) return r;
        r = m_DefaultMetatableRef;
        for (Type? b = t.BaseType; b != null; b = b.BaseType)
        {
            if (m_Metatables.TryGetValue(b, out int br)) { r = br; break; }
        }
        if (r == m_DefaultMetatableRef && t.IsSubclassOf(typeof(Delegate)) && m_Metatables.TryGetValue(typeof(Delegate), out int dr)) r = dr;
        m_ResolvedMetatables[t] = r;
        return r;
    }
}
