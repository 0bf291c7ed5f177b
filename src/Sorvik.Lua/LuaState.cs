// The Lua state object: one LuaJIT state with its libraries, native modules, script loader and registry of helpers.
// Everything here runs on the thread that created the state (the main thread); only reference releases may be queued
// from other threads.
using System.Collections.Concurrent;
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

/// <summary>One Lua state. Create it, register classes, <see cref="Start"/>, run scripts, <see cref="Dispose"/>.</summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly object s_StatesLock = new();
    private static (nint Ud, LuaState State)[] s_States = Array.Empty<(nint, LuaState)>();
    private static nint s_LastUd;
    private static LuaState? s_Last;

    private nint m_L;
    private readonly nint m_AllocUd;
    private readonly int m_OwnerThread;
    private readonly nuint m_OwnerStackLow, m_OwnerStackSize; // the owner thread's stack; (0, 0) when unknown
    private readonly ILuaLoader m_Loader;
    private readonly ConcurrentQueue<int> m_PendingUnrefs = new();
    private int m_HelperRef = LUA_NOREF;
    private int m_TracebackRef = LUA_NOREF;
    private void* m_TracebackFn; // the handler function itself, to recognise it in the handler slot
    private int m_WrapRef = LUA_NOREF;
    private readonly int[] m_WrapNRefs = { LUA_NOREF, LUA_NOREF, LUA_NOREF, LUA_NOREF }; // by result count 1..3
    private bool m_Disposed;
    private bool m_Started;

    /// <summary>Raised once the state has started (hot-fix set-up and other start work hook in here).</summary>
    public event Action<LuaState>? Started;

    /// <summary>Raised at the beginning of <see cref="Dispose"/>, while the state still works.</summary>
    public event Action<LuaState>? Disposing;

    /// <summary>The main Lua thread (lua_State*). Zero after dispose.</summary>
    public nint L => m_L;

    public bool IsDisposed => m_Disposed;
    public bool IsStarted => m_Started;
    public ILuaLoader Loader => m_Loader;

    /// <summary>True on the thread that created the state, the only one allowed to run Lua.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == m_OwnerThread;

    public LuaState(LuaStateOptions? options = null)
    {
        options ??= new LuaStateOptions();
        // the resolver must be in place before the first LuaNative call is bound (Init is compiled when first called)
        LuaLibrary.EnsureLoaded();
        m_OwnerThread = Environment.CurrentManagedThreadId;
        (m_OwnerStackLow, m_OwnerStackSize) = LuaThreadStack.Current();
        m_Loader = options.Loader ?? new LuaFileLoader();
        m_AllocUd = Init(options);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private nint Init(LuaStateOptions options)
    {
        m_L = luaL_newstate();
        if (m_L == 0) throw new InvalidOperationException("luaL_newstate failed (out of memory)");
        lua_atpanic(m_L, &LuaRuntime.Panic);
        nint ud;
        lua_getallocf(m_L, &ud);
        AddState(this, ud);
        try
        {
            luaL_openlibs(m_L);
            SetPackagePaths();
            RunPrelude();
            InstallSearcher();
            OpenNativeModules();
            CheckJitCodeMemory();
            lua_settop(m_L, 0);
            PlaceHandlerSlot();
            if (options.AddDefaultSearchPaths)
            {
                m_Loader.AddSearchPath(LuaLibrary.SharedLuaFolder + "/?.lua");
                m_Loader.AddSearchPath(LuaLibrary.SharedLuaFolder + "/?/init.lua");
            }
            if (options.ResourceFolder != null) AddSearchPath(options.ResourceFolder);
            InitObjects();
            RegisterHotFixTable();
            LuaReflection.Open(this);
        }
        catch
        {
            Dispose();
            throw;
        }
        return ud;
    }

    /// <summary>The state a lua_State* (main thread or coroutine) belongs to, or null.</summary>
    public static LuaState? FromL(nint L)
    {
        nint ud;
        lua_getallocf(L, &ud);
        if (ud == s_LastUd && s_Last != null) return s_Last;
        foreach (var (u, s) in s_States)
        {
            if (u == ud) { s_LastUd = ud; s_Last = s; return s; }
        }
        return null;
    }

    private static void AddState(LuaState s, nint ud)
    {
        lock (s_StatesLock)
        {
            var list = new List<(nint, LuaState)>(s_States) { (ud, s) };
            s_States = list.ToArray();
        }
    }

    private static void RemoveState(LuaState s)
    {
        lock (s_StatesLock)
        {
            s_States = s_States.Where(e => e.State != s).ToArray();
            if (s_Last == s) { s_Last = null; s_LastUd = 0; }
        }
    }

    /// <summary>Throws when the state is gone or the caller is not on the state's thread.</summary>
    internal void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (!IsOwnerThread) throw new InvalidOperationException("Lua is used only on the thread that created the state");
    }

    private void SetPackagePaths()
    {
        // LUA_PATH / LUA_CPATH from the environment must not change what scripts find: set both explicitly.
        string path = "/usr/local/share/lua/5.1/?.lua;/usr/local/share/lua/5.1/?/init.lua;" +
                      LuaLibrary.SharedLuaFolder + "/?.lua;" + LuaLibrary.SharedLuaFolder + "/?/init.lua";
        string cpath = "/usr/local/lib/lua/5.1/?.so;" + LuaLibrary.CModuleFolder + "/?.so";
        DoStringInternal("local p, c = ... package.path = p package.cpath = c", "=paths", path, cpath);
    }

    private void RunPrelude()
    {
        LoadOrThrow(System.Text.Encoding.UTF8.GetBytes(LuaPrelude.Code), "=sorvik.prelude", true);
        lua_pushlightuserdata(m_L, LuaRuntime.ErrorMarker);
        PushManagedFunction(m_L, stack => { LuaLog.Info(stack.ToStringAt(1) ?? ""); return 0; }, wrap: false);
        PCallOrThrow(m_L, 2, 1);
        m_HelperRef = luaL_ref(m_L, LUA_REGISTRYINDEX);
        m_TracebackRef = HelperRef("onerror");
        m_WrapRef = HelperRef("wrap");
        lua_rawgeti(m_L, LUA_REGISTRYINDEX, m_HelperRef);
        LuaText.RawGetField(m_L, -1, "wrapn");
        for (int n = 1; n <= 3; n++)
        {
            lua_rawgeti(m_L, -1, n);
            m_WrapNRefs[n] = luaL_ref(m_L, LUA_REGISTRYINDEX);
        }
        lua_pop(m_L, 2);
    }

    // LuaJIT keeps compiled code within about 1 GB of its own; where it finds no free memory there, every hot loop
    // fails to compile, throws all compiled code away and tries again. One hot loop at creation tells: without code
    // memory the state runs interpreted.
    private void CheckJitCodeMemory()
    {
        const string probe = """
            if not (jit and jit.status()) then return true end
            local s = 0
            for i = 1, 1000 do s = s + i end
            if require("jit.util").traceinfo(1) ~= nil then return true end
            jit.off()
            jit.flush()
            return false
            """;
        LoadOrThrow(System.Text.Encoding.UTF8.GetBytes(probe), "=sorvik.jitprobe", true);
        PCallOrThrow(m_L, 0, 1);
        bool compiled = lua_toboolean(m_L, -1) != 0;
        lua_pop(m_L, 1);
        if (!compiled) LuaLog.Warning("LuaJIT found no code memory near itself: this Lua state runs interpreted");
    }

    private int HelperRef(string name)
    {
        lua_rawgeti(m_L, LUA_REGISTRYINDEX, m_HelperRef);
        LuaText.RawGetField(m_L, -1, name);
        int r = luaL_ref(m_L, LUA_REGISTRYINDEX);
        lua_pop(m_L, 1);
        return r;
    }

    /// <summary>Pushes helper field <paramref name="name"/> of the prelude table.</summary>
    internal void PushHelper(nint L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_HelperRef);
        LuaText.RawGetField(L, -1, name);
        lua_remove(L, -2);
    }

    private void InstallSearcher()
    {
        // package.loaders[2] (the Lua file searcher) is replaced by one that reads through the script loader.
        PushHelper(m_L, "searcher");
        lua_pushcfunction(m_L, &LuaRuntime.Searcher);
        PCallOrThrow(m_L, 1, 1);
        int searcher = luaL_ref(m_L, LUA_REGISTRYINDEX);
        try
        {
            DoStringInternalWithRef("local s = ... package.loaders[2] = s", "=searcher", searcher);
        }
        finally { luaL_unref(m_L, LUA_REGISTRYINDEX, searcher); }
    }

    private void OpenNativeModules()
    {
        // The order is fixed: pb, lpeg, bit by their open functions; socket.core and mime.core as preload entries;
        // cjson and cjson.safe stored in the registry's "_LOADED" so that require returns them without a search.
        OpenByFunction(&PbModule.Open, "pb");
        OpenByFunction((delegate* unmanaged[Cdecl]<nint, int>)LuaLibrary.ModuleSymbol("lpeg.so", "luaopen_lpeg"), "lpeg");
        OpenByFunction((delegate* unmanaged[Cdecl]<nint, int>)LuaLibrary.LuaJitSymbol("luaopen_bit"), "bit");
        SetPreload("socket.core", LuaLibrary.ModuleSymbol("socket/core.so", "luaopen_socket_core"));
        SetPreload("mime.core", LuaLibrary.ModuleSymbol("mime/core.so", "luaopen_mime_core"));
        StoreLoaded("cjson", LuaLibrary.ModuleSymbol("cjson.so", "luaopen_cjson"));
        StoreLoaded("cjson.safe", LuaLibrary.ModuleSymbol("cjson.so", "luaopen_cjson_safe"));
    }

    private void OpenByFunction(delegate* unmanaged[Cdecl]<nint, int> open, string name)
    {
        lua_pushcfunction(m_L, open);
        LuaText.Push(m_L, name);
        PCallOrThrow(m_L, 1, 0);
    }

    private void SetPreload(string name, nint open)
    {
        lua_pushcfunction(m_L, (delegate* unmanaged[Cdecl]<nint, int>)open);
        int r = luaL_ref(m_L, LUA_REGISTRYINDEX);
        try { DoStringInternalWithRef("package.preload['" + name + "'] = ...", "=preload", r); }
        finally { luaL_unref(m_L, LUA_REGISTRYINDEX, r); }
    }

    private void StoreLoaded(string name, nint open)
    {
        LuaText.RawGetField(m_L, LUA_REGISTRYINDEX, "_LOADED");
        int loaded = lua_gettop(m_L);
        lua_pushcfunction(m_L, (delegate* unmanaged[Cdecl]<nint, int>)open);
        LuaText.Push(m_L, name);
        PCallOrThrow(m_L, 1, 1);
        LuaText.RawSetField(m_L, loaded, name);
        lua_settop(m_L, loaded - 1);
    }

    /// <summary>
    /// Adds a folder (a full path) to the loader as the pattern folder + "/?.lua"; later folders are searched first.
    /// </summary>
    public bool AddSearchPath(string fullPath)
    {
        if (!Path.IsPathRooted(fullPath)) throw new ArgumentException("a search path must be a full path: " + fullPath);
        string folder = fullPath.Replace('\\', '/').TrimEnd('/');
        return m_Loader.AddSearchPath(folder + "/?.lua");
    }

    /// <summary>Starts the state: sets up what scripts need beyond the libraries (the hot-fix registry and others).</summary>
    public void Start()
    {
        CheckUsable();
        if (m_Started) return;
        m_Started = true;
        StartHotFix();
        Started?.Invoke(this);
    }

    /// <summary>One full garbage collection of the state, after releasing queued references.</summary>
    public void Collect()
    {
        CheckUsable();
        DrainPendingUnrefs();
        _ = lua_gc(m_L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Memory in use by the state, in kilobytes.</summary>
    public int MemoryKb => m_Disposed ? 0 : lua_gc(m_L, LUA_GCCOUNT, 0);

    internal void QueueUnref(int reference) => m_PendingUnrefs.Enqueue(reference);

    /// <summary>Releases the references dropped off the main thread or by collected wrappers. Main thread only.</summary>
    public void DrainPendingUnrefs()
    {
        if (m_Disposed || !IsOwnerThread) return;
        while (m_PendingUnrefs.TryDequeue(out int r)) luaL_unref(m_L, LUA_REGISTRYINDEX, r);
    }

    public void Dispose()
    {
        if (m_Disposed || m_L == 0) { m_Disposed = true; return; }
        if (!IsOwnerThread) throw new InvalidOperationException("a Lua state is disposed on the thread that created it");
        try { Disposing?.Invoke(this); }
        catch (Exception e) { LuaLog.Error("Lua state dispose handler failed: " + e); }
        if (m_Started) ClearHotFix();
        m_Disposed = true;
        nint L = m_L;
        lua_close(L);
        m_L = 0;
        RemoveState(this);
        ClearObjects();
        m_PendingUnrefs.Clear();
        try { m_Loader.Dispose(); }
        catch (Exception e) { LuaLog.Error("script loader dispose failed: " + e); }
    }
}
