// Raw externs of the LuaJIT 2.1 / Lua 5.1 C API, named as in the C headers, plus the header macros written in C#.
// Every extern resolves through LuaLibrary's DllImport resolver (the one RTLD_GLOBAL handle of libluajit-5.1.so.2).
// Functions that can raise a Lua error (lua_call, lua_error, luaL_error, luaL_check*) are left out on purpose: none of
// them may run inside a managed callback, so the binding never calls them.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sorvik.Lua;

/// <summary>Raw LuaJIT C API. All strings are UTF-8 byte pointers; lengths are byte counts.</summary>
public static unsafe class LuaNative
{
    /// <summary>
    /// The library LuaJIT's externs bind to. LuaLibrary's resolver hands over its RTLD_GLOBAL handle; a call bound before
    /// the resolver was installed loads the same file, which LuaLibrary.EnsureLoaded then promotes to the global scope.
    /// </summary>
    public const string Lib = LuaLibrary.LuaJitSoName;

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // --- state ---
    [DllImport(Lib)] public static extern nint luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(nint L);
    [DllImport(Lib)] public static extern nint lua_newthread(nint L);
    [DllImport(Lib)] public static extern void luaL_openlibs(nint L);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_getallocf(nint L, nint* ud);
    [DllImport(Lib)] public static extern nint lua_atpanic(nint L, delegate* unmanaged[Cdecl]<nint, int> panicf);

    // --- stack ---
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(nint L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(nint L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(nint L, int sz);

    /// <summary>Makes room for <paramref name="sz"/> more values on the stack, or throws when Lua cannot grow it that far.</summary>
    public static void EnsureStack(nint L, int sz)
    {
        if (lua_checkstack(L, sz) == 0)
            throw new InvalidOperationException("the Lua stack cannot hold " + sz + " more values");
    }
    [DllImport(Lib)] public static extern void lua_xmove(nint from, nint to, int n);

    // --- access ---
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(nint L, int idx);
    [DllImport(Lib)] public static extern byte* lua_typename(nint L, int tp);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isstring(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_iscfunction(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(nint L, int idx1, int idx2);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_tointeger(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(nint L, int idx);
    // Converts a number in place and may allocate (and so run a GC step): no SuppressGCTransition.
    [DllImport(Lib)] public static extern byte* lua_tolstring(nint L, int idx, nuint* len);
    /// <summary>lua_tolstring for a value known to be a string: nothing is converted or allocated.</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tolstring_string(nint L, int idx, nuint* len);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_objlen(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_tothread(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_topointer(nint L, int idx);

    // --- push ---
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(nint L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(nint L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(nint L, nint n);
    [DllImport(Lib)] public static extern void lua_pushlstring(nint L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushstring(nint L, byte* s);
    [DllImport(Lib)] public static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(nint L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(nint L, void* p);
    [DllImport(Lib)] public static extern int lua_pushthread(nint L);

    // --- get (the non-raw forms may run metamethods: use them only under lua_pcall) ---
    [DllImport(Lib)] public static extern void lua_gettable(nint L, int idx);
    [DllImport(Lib)] public static extern void lua_getfield(nint L, int idx, byte* k);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(nint L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_createtable(nint L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdata(nint L, nuint sz);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(nint L, int objindex);
    [DllImport(Lib)] public static extern void lua_getfenv(nint L, int idx);

    // --- set ---
    [DllImport(Lib)] public static extern void lua_settable(nint L, int idx);
    [DllImport(Lib)] public static extern void lua_setfield(nint L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_rawset(nint L, int idx);
    // Neither runs a collection step nor calls back (a table may grow, which only allocates).
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawseti(nint L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_setmetatable(nint L, int objindex);
    [DllImport(Lib)] public static extern int lua_setfenv(nint L, int idx);

    // --- calls, load ---
    [DllImport(Lib)] public static extern int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int luaL_loadbuffer(nint L, byte* buff, nuint sz, byte* name);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib)] public static extern int lua_resume(nint L, int narg);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(nint L);
    [DllImport(Lib)] public static extern int lua_gc(nint L, int what, int data);
    [DllImport(Lib)] public static extern int lua_next(nint L, int idx);

    // --- references ---
    // Table reads and writes only: no collection step, no callback.
    [DllImport(Lib), SuppressGCTransition] public static extern int luaL_ref(nint L, int t);
    [DllImport(Lib), SuppressGCTransition] public static extern void luaL_unref(nint L, int t, int r);

    // --- macros ---
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_isnil(nint L, int idx) => lua_type(L, idx) == LUA_TNIL;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_isnoneornil(nint L, int idx) => lua_type(L, idx) <= LUA_TNIL;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_isfunction(nint L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_istable(nint L, int idx) => lua_type(L, idx) == LUA_TTABLE;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushcfunction(nint L, delegate* unmanaged[Cdecl]<nint, int> fn) => lua_pushcclosure(L, fn, 0);

    public static void lua_getglobal(nint L, byte* name) => lua_getfield(L, LUA_GLOBALSINDEX, name);
    public static void lua_setglobal(nint L, byte* name) => lua_setfield(L, LUA_GLOBALSINDEX, name);
    public static byte* lua_tostring(nint L, int idx) => lua_tolstring(L, idx, null);
}
