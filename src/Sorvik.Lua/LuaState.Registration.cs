// Class registration: modules (global tables), class tables with static and instance accessors, base classes, raw
// functions and constants. Generated registrations and hand-written raw functions both go through these calls.
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Registry references of one class: its table, accessor tables and instance metatable.</summary>
    private sealed class ClassInfo
    {
        public int Table, StaticGet, StaticSet, InstanceGet, InstanceSet, Metatable;
        public string LuaName = "";
    }

    private readonly Dictionary<Type, ClassInfo> m_Classes = new();
    private readonly Stack<int> m_ModuleStack = new();   // absolute stack index of each open module table
    private ClassInfo? m_OpenClass;
    private int m_OpenClassTop;

    /// <summary>The Lua name of the class table registered for a type, or null.</summary>
    public string? ClassNameOf(Type t) => m_Classes.TryGetValue(t, out var c) ? c.LuaName : null;

    /// <summary>True when a class table is registered for the type.</summary>
    public bool IsRegistered(Type t) => m_Classes.ContainsKey(t);

    /// <summary>Pushes the class table of a type (nil when it has none).</summary>
    public void PushClassTable(nint L, Type t)
    {
        if (m_Classes.TryGetValue(t, out var c)) lua_rawgeti(L, LUA_REGISTRYINDEX, c.Table);
        else lua_pushnil(L);
    }

    /// <summary>Opens a module: null for the global table, or a (dotted) name inside the current module.</summary>
    public void BeginModule(string? name)
    {
        CheckUsable();
        if (name == null)
        {
            lua_pushvalue(m_L, LUA_GLOBALSINDEX);
        }
        else
        {
            PushCurrentModule();
            GetOrCreateTable(name);
        }
        m_ModuleStack.Push(lua_gettop(m_L));
    }

    public void EndModule()
    {
        if (m_ModuleStack.Count == 0) throw new InvalidOperationException("EndModule without BeginModule");
        lua_settop(m_L, m_ModuleStack.Pop() - 1);
    }

    private void PushCurrentModule()
    {
        if (m_ModuleStack.Count == 0) lua_pushvalue(m_L, LUA_GLOBALSINDEX);
        else lua_pushvalue(m_L, m_ModuleStack.Peek());
    }

    /// <summary>With a table on top, replaces it by its (dotted) field, creating plain tables where missing.</summary>
    private void GetOrCreateTable(string dotted)
    {
        foreach (string part in dotted.Split('.'))
        {
            LuaText.RawGetField(m_L, -1, part);
            if (lua_type(m_L, -1) != LUA_TTABLE)
            {
                lua_pop(m_L, 1);
                lua_createtable(m_L, 0, 4);
                lua_pushvalue(m_L, -1);
                LuaText.RawSetField(m_L, -3, part);
            }
            lua_remove(m_L, -2);
        }
    }

    /// <summary>
    /// Opens the class table of <paramref name="type"/> under <paramref name="luaName"/> (default: the type's name) in
    /// the current module, with <paramref name="baseType"/>'s class (or its nearest registered base) as base class.
    /// Opening an already registered type reopens its table, so raw functions can be added to it later.
    /// </summary>
    public void BeginClass(Type type, Type? baseType, string? luaName = null) => BeginClass(type, baseType, luaName, null);

    /// <summary>
    /// As <see cref="BeginClass(Type, Type?, string?)"/> for a class whose <paramref name="luaName"/> is its full dotted
    /// name; <paramref name="globalName"/>, when given, names the same table in the global table too, unless that name
    /// already holds a value. A new class only: a reopened one keeps where it is.
    /// </summary>
    public void BeginClass(Type type, Type? baseType, string? luaName, string? globalName) =>
        BeginClass(type, baseType, luaName, globalName, true);

    /// <summary>
    /// The class table of a type whose userdata keep a metatable registered elsewhere (a delegate type: calling and
    /// combining): the table is placed and named like any class, and instances are left as they are.
    /// </summary>
    public void RegTypeTable(Type type, string luaName, string? globalName)
    {
        BeginClass(type, null, luaName, globalName, false);
        EndClass();
    }

    /// <summary>
    /// Opens the class of a type that scripts meet only as values (a collection a member gives or takes): its instance
    /// metatable and members, and no name in any module. <paramref name="luaName"/> names it in messages.
    /// </summary>
    public void BeginValueClass(Type type, string luaName) => BeginClass(type, null, luaName, null, true, false);

    private void BeginClass(Type type, Type? baseType, string? luaName, string? globalName, bool instances) =>
        BeginClass(type, baseType, luaName, globalName, instances, true);

    private void BeginClass(Type type, Type? baseType, string? luaName, string? globalName, bool instances, bool placed)
    {
        CheckUsable();
        if (m_OpenClass != null) throw new InvalidOperationException("BeginClass inside an open class");
        m_OpenClassTop = lua_gettop(m_L);
        if (!m_Classes.TryGetValue(type, out var info))
        {
            info = CreateClass(type, baseType, luaName ?? type.Name, instances, placed);
            m_Classes[type] = info;
            if (globalName != null) SetGlobalIfFree(globalName, info.Table);
        }
        else
        {
            // reopened: make sure the module also names it (a new module may be open)
            PushCurrentModule();
            lua_rawgeti(m_L, LUA_REGISTRYINDEX, info.Table);
            LuaText.RawSetField(m_L, -2, LastPart(info.LuaName));
            lua_pop(m_L, 1);
        }
        m_OpenClass = info;
    }

    private static string LastPart(string dotted) => dotted[(dotted.LastIndexOf('.') + 1)..];

    // a dotted name ("Outer.Inner") goes through tables, made where missing; a value already there is kept
    private void SetGlobalIfFree(string name, int tableRef)
    {
        int top = lua_gettop(m_L);
        lua_pushvalue(m_L, LUA_GLOBALSINDEX);
        int dot = name.LastIndexOf('.');
        if (dot > 0) GetOrCreateTable(name[..dot]);
        string last = name[(dot + 1)..];
        LuaText.RawGetField(m_L, -1, last);
        bool free = lua_type(m_L, -1) == LUA_TNIL;
        lua_pop(m_L, 1);
        if (free)
        {
            lua_rawgeti(m_L, LUA_REGISTRYINDEX, tableRef);
            LuaText.RawSetField(m_L, -2, last);
        }
        lua_settop(m_L, top);
    }

    private ClassInfo CreateClass(Type type, Type? baseType, string luaName, bool instances, bool placed)
    {
        nint L = m_L;
        ClassInfo? baseInfo = null;
        for (Type? b = baseType; b != null && baseInfo == null; b = b.BaseType) m_Classes.TryGetValue(b, out baseInfo);

        var info = new ClassInfo { LuaName = luaName };
        // class table at luaName in the current module (an existing plain table is kept: nested classes may be in it)
        if (placed)
        {
            PushCurrentModule();
            GetOrCreateTable(luaName);
        }
        else
        {
            lua_createtable(L, 0, 8);
        }

        int cls = lua_gettop(L);
        info.StaticGet = NewAccessorTable(baseInfo?.StaticGet);
        info.StaticSet = NewAccessorTable(baseInfo?.StaticSet);
        info.InstanceGet = NewAccessorTable(baseInfo?.InstanceGet);
        info.InstanceSet = NewAccessorTable(baseInfo?.InstanceSet);

        // B.class(cls, base, sget, sset)
        PushHelper(L, "class");
        lua_pushvalue(L, cls);
        if (baseInfo != null) lua_rawgeti(L, LUA_REGISTRYINDEX, baseInfo.Table); else lua_pushnil(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.StaticGet);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.StaticSet);
        PCallOrThrow(L, 4, 0);

        // B.instance(mt, cls, iget, iset, name)
        lua_createtable(L, 0, 8);
        int mt = lua_gettop(L);
        SetBasicMetamethods(L, mt);
        LuaText.Push(L, luaName);
        LuaText.RawSetField(L, mt, "__name");
        PushHelper(L, "instance");
        lua_pushvalue(L, mt);
        lua_pushvalue(L, cls);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.InstanceGet);
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.InstanceSet);
        LuaText.Push(L, luaName);
        PCallOrThrow(L, 5, 0);
        info.Metatable = luaL_ref(L, LUA_REGISTRYINDEX);
        if (instances)
        {
            SetMetatableRef(type, info.Metatable);
            m_Metatables[type] = info.Metatable;
        }
        info.Table = luaL_ref(L, LUA_REGISTRYINDEX);
        return info;
    }

    private int NewAccessorTable(int? baseRef)
    {
        nint L = m_L;
        lua_createtable(L, 0, 4);
        if (baseRef != null)
        {
            lua_createtable(L, 0, 1);
            lua_rawgeti(L, LUA_REGISTRYINDEX, baseRef.Value);
            LuaText.RawSetField(L, -2, "__index");
            _ = lua_setmetatable(L, -2);
        }
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public void EndClass()
    {
        if (m_OpenClass == null) throw new InvalidOperationException("EndClass without BeginClass");
        m_OpenClass = null;
        lua_settop(m_L, m_OpenClassTop);
    }

    private ClassInfo OpenClass => m_OpenClass ?? throw new InvalidOperationException("no class is open");

    private void SetInRef(int tableRef, string name)
    {
        lua_rawgeti(m_L, LUA_REGISTRYINDEX, tableRef);
        lua_insert(m_L, -2);
        LuaText.RawSetField(m_L, -2, name);
        lua_pop(m_L, 1);
    }

    /// <summary>Registers a C function under a name in the open class (or, with no class open, the current module).</summary>
    public void RegFunction(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        PushWrappedCFunction(m_L, fn);
        SetMember(name);
    }

    /// <summary>
    /// As <see cref="RegFunction(string, delegate* unmanaged[Cdecl]{nint, int})"/> for a C function whose success always
    /// gives <paramref name="results"/> results (0 to 3; none reaches scripts as one nil): its wrapper is cheaper.
    /// </summary>
    public void RegFunction(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int results)
    {
        PushWrappedCFunction(m_L, fn, results);
        SetMember(name);
    }

    /// <summary>Registers a raw managed function; an exception or <see cref="LuaStack.Error"/> in it becomes a Lua error.</summary>
    public void RegFunction(string name, LuaCSFunction fn)
    {
        PushManagedFunction(m_L, fn);
        SetMember(name);
    }

    private void SetMember(string name)
    {
        if (m_OpenClass != null)
        {
            SetInRef(m_OpenClass.Table, name);
        }
        else
        {
            PushCurrentModule();
            lua_insert(m_L, -2);
            LuaText.RawSetField(m_L, -2, name);
            lua_pop(m_L, 1);
        }
    }

    /// <summary>
    /// Registers a field or property: getter and setter are C functions (self at 1 for instance members; the value
    /// after it). A null setter makes it read-only; a null getter makes reads fail.
    /// </summary>
    public void RegVar(string name, delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter, bool isStatic)
    {
        ClassInfo c = OpenClass;
        if (getter != null)
        {
            lua_pushcfunction(m_L, getter);
            SetInRef(isStatic ? c.StaticGet : c.InstanceGet, name);
        }
        if (setter != null)
        {
            lua_pushcfunction(m_L, setter);
            SetInRef(isStatic ? c.StaticSet : c.InstanceSet, name);
        }
    }

    /// <summary>
    /// The indexer of the open class: <c>obj[key]</c> for a key that is no member (any key that is not a string)
    /// calls <paramref name="getter"/> (self at 1, key at 2) and <c>obj[key] = v</c> calls <paramref name="setter"/>
    /// (value at 3); a null setter leaves such writes refused.
    /// </summary>
    public void RegIndexer(delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter)
    {
        ClassInfo c = OpenClass;
        SetIndexerIn(c.InstanceGet, getter);
        if (setter != null) SetIndexerIn(c.InstanceSet, setter);
    }

    // stored under the error marker, a key no script can make
    private void SetIndexerIn(int tableRef, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        lua_rawgeti(m_L, LUA_REGISTRYINDEX, tableRef);
        lua_pushlightuserdata(m_L, LuaRuntime.ErrorMarker);
        lua_pushcfunction(m_L, fn);
        lua_rawset(m_L, -3);
        lua_pop(m_L, 1);
    }

    /// <summary>A number constant in the open class (enumeration members, constants).</summary>
    public void RegConstant(string name, double value)
    {
        lua_pushnumber(m_L, value);
        SetMember(name);
    }

    /// <summary>A string constant in the open class.</summary>
    public void RegConstant(string name, string value)
    {
        LuaText.Push(m_L, value);
        SetMember(name);
    }
}
