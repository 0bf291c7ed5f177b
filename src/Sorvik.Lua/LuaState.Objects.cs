// C# objects in Lua: userdata blocks holding a handle into the state's object table, one userdata per live reference
// object (a weak-valued cache keeps identity), a metatable per registered type, and __gc freeing the handle.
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

    private object?[] m_Objects = new object?[64];
    private readonly Stack<int> m_FreeHandles = new();
    private int m_NextHandle = 1;
    private readonly Dictionary<object, int> m_ObjectIndex = new(ReferenceEqualityComparer.Instance);
    private int m_CacheRef = LUA_NOREF;
    private int m_DefaultMetatableRef = LUA_NOREF;
    private readonly Dictionary<Type, int> m_Metatables = new();
    private readonly Dictionary<Type, int> m_ResolvedMetatables = new();
    private readonly List<LuaCSFunction> m_Functions = new();

    /// <summary>Number of C# objects currently held by Lua userdata.</summary>
    public int LiveObjectCount => m_NextHandle - 1 - m_FreeHandles.Count;

    private void InitObjects()
    {
        lua_createtable(m_L, 0, 0);
        lua_createtable(m_L, 0, 1);
        LuaText.Push(m_L, "v");
        LuaText.RawSetField(m_L, -2, "__mode");
        lua_setmetatable(m_L, -2);
        m_CacheRef = luaL_ref(m_L, LUA_REGISTRYINDEX);

        lua_createtable(m_L, 0, 4);
        SetBasicMetamethods(m_L, lua_gettop(m_L));
        m_DefaultMetatableRef = luaL_ref(m_L, LUA_REGISTRYINDEX);
    }

    /// <summary>__gc and __tostring of every userdata metatable (table at absolute index mt).</summary>
    internal static void SetBasicMetamethods(nint L, int mt)
    {
        lua_pushcfunction(L, &LuaObjectFunctions.Gc);
        LuaText.RawSetField(L, mt, "__gc");
        lua_pushcfunction(L, &LuaObjectFunctions.ToStringMeta);
        LuaText.RawSetField(L, mt, "__tostring");
    }

    private void ClearObjects()
    {
        Array.Clear(m_Objects);
        m_ObjectIndex.Clear();
        m_FreeHandles.Clear();
        m_Functions.Clear();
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

    /// <summary>Pushes a C# object as userdata (the same userdata while it lives); nil for null.</summary>
    public void PushObject(nint L, object? obj)
    {
        if (obj == null) { lua_pushnil(L); return; }
        Type t = obj.GetType();
        bool byRef = !t.IsValueType;
        if (byRef && m_ObjectIndex.TryGetValue(obj, out int h))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, m_CacheRef);
            lua_rawgeti(L, -1, h);
            if (lua_type(L, -1) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
            lua_pop(L, 2);
        }
        h = AllocHandle(obj);
        if (byRef) m_ObjectIndex[obj] = h;
        var block = (UserdataBlock*)lua_newuserdata(L, (nuint)sizeof(UserdataBlock));
        block->Handle = h;
        block->Magic = UserdataMagic;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(t));
        lua_setmetatable(L, -2);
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
        int h = block->Handle;
        return (uint)h < (uint)m_Objects.Length ? m_Objects[h] : null;
    }

    /// <summary>True when the value at idx is userdata of this binding.</summary>
    public static bool IsBoundUserdata(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return false;
        return ((UserdataBlock*)lua_touserdata(L, idx))->Magic == UserdataMagic;
    }

    private int AllocHandle(object obj)
    {
        int h;
        if (m_FreeHandles.Count > 0) h = m_FreeHandles.Pop();
        else
        {
            h = m_NextHandle++;
            if (h >= m_Objects.Length) Array.Resize(ref m_Objects, m_Objects.Length * 2);
        }
        m_Objects[h] = obj;
        return h;
    }

    /// <summary>Frees a handle when its userdata is collected (called from __gc).</summary>
    internal void FreeHandle(int h)
    {
        if ((uint)h >= (uint)m_Objects.Length || h == 0) return;
        object? obj = m_Objects[h];
        if (obj == null) return;
        m_Objects[h] = null;
        if (m_ObjectIndex.TryGetValue(obj, out int cur) && cur == h) m_ObjectIndex.Remove(obj);
        m_FreeHandles.Push(h);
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
