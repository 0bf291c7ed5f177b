// Running code in a state: chunks from strings and the loader, protected calls with tracebacks, names, reloads.
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>The chunk name of <see cref="DoString"/> when the caller gives none.</summary>
    public const string DefaultChunkName = "=LuaState.DoString";

    /// <summary>Loads a chunk (source or LuaJIT bytecode) and pushes it; throws a <see cref="LuaException"/> on a load error.</summary>
    internal void LoadOrThrow(ReadOnlySpan<byte> code, string chunkName, bool textOnly = false)
    {
        int st;
        byte[] name = LuaText.Utf8Z(chunkName);
        byte empty = 0;
        fixed (byte* c = code)
        fixed (byte* n = name)
        {
            byte* src = c == null ? &empty : c;
            if (textOnly)
            {
                byte* mode = stackalloc byte[2] { (byte)'t', 0 };
                st = luaL_loadbufferx(m_L, src, (nuint)code.Length, n, mode);
            }
            else
            {
                st = luaL_loadbuffer(m_L, src, (nuint)code.Length, n);
            }
        }
        if (st != LUA_OK)
        {
            string msg = LuaText.ToString(m_L, -1) ?? "load error";
            lua_pop(m_L, 1);
            throw new LuaException(msg);
        }
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments with the traceback handler; on error pops everything
    /// it pushed and throws. Leaves <paramref name="nresults"/> results (or all with LUA_MULTRET).
    /// </summary>
    internal void PCallOrThrow(nint L, int nargs, int nresults)
    {
        int fn = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_TracebackRef);
        lua_insert(L, fn);
        int st = lua_pcall(L, nargs, nresults, fn);
        lua_remove(L, fn);
        if (st != LUA_OK) throw PopError(L);
    }

    /// <summary>Turns the error value on top (message and traceback from the handler) into an exception, popping it.</summary>
    internal static LuaException PopError(nint L)
    {
        string text = LuaText.ToString(L, -1) ?? "(error object is not a string)";
        lua_pop(L, 1);
        int i = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return i < 0 ? new LuaException(text) : new LuaException(text[..i], text[(i + 1)..]);
    }

    /// <summary>Runs a Lua source text as one chunk under the given chunk name; returns its results.</summary>
    public object?[] DoString(string code, string chunkName = DefaultChunkName)
    {
        CheckUsable();
        return DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), chunkName);
    }

    /// <summary>Runs a Lua source text as one chunk with arguments (the chunk's "..."); returns its results.</summary>
    public object?[] DoString(string code, string chunkName, params object?[] args)
    {
        CheckUsable();
        int top = lua_gettop(m_L);
        LoadOrThrow(System.Text.Encoding.UTF8.GetBytes(code), chunkName);
        try
        {
            EnsureStack(m_L, args.Length + 2);
            foreach (object? a in args) LuaConv.PushAny(m_L, a);
            PCallOrThrow(m_L, args.Length, LUA_MULTRET);
            return PopResults(m_L, top);
        }
        finally { lua_settop(m_L, top); }
    }

    /// <summary>A reference to the value at idx of the calling stack (any type). The caller owns it.</summary>
    public LuaValue RefValue(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return new LuaValue(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Runs a chunk given as bytes (Lua source or LuaJIT bytecode); returns its results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckUsable();
        int top = lua_gettop(m_L);
        LoadOrThrow(chunk, chunkName);
        try
        {
            PCallOrThrow(m_L, 0, LUA_MULTRET);
            return PopResults(m_L, top);
        }
        finally { lua_settop(m_L, top); }
    }

    /// <summary>Runs a script read through the loader (such as "Main.lua" or "Logic/Game"); returns its results.</summary>
    public object?[] DoFile(string fileName)
    {
        CheckUsable();
        byte[]? bytes = m_Loader.ReadFile(fileName);
        if (bytes == null) throw new LuaException("cannot open " + fileName + m_Loader.FindFileError(fileName));
        return DoBuffer(bytes, "@" + fileName);
    }

    /// <summary>require(name) as a script would; returns the module value.</summary>
    public object? Require(string moduleName)
    {
        CheckUsable();
        int top = lua_gettop(m_L);
        try
        {
            LuaText.RawGetField(m_L, LUA_GLOBALSINDEX, "require");
            LuaText.Push(m_L, moduleName);
            PCallOrThrow(m_L, 1, 1);
            return LuaConv.ToAny(m_L, -1);
        }
        finally { lua_settop(m_L, top); }
    }

    /// <summary>Reloads a module: clears its package.loaded entry, then requires it again.</summary>
    public object? ReloadModule(string moduleName)
    {
        CheckUsable();
        LuaText.RawGetField(m_L, LUA_REGISTRYINDEX, "_LOADED");
        lua_pushnil(m_L);
        LuaText.RawSetField(m_L, -2, moduleName);
        lua_pop(m_L, 1);
        return Require(moduleName);
    }

    /// <summary>
    /// Pushes the value at a dotted global name ("Game.OnInitOK") read as Lua reads it (a part a table inherits through
    /// its metatable is found); pushes nil when a part is missing.
    /// </summary>
    internal void PushPath(nint L, string name)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = name.IndexOf('.', start);
            string part = dot < 0 ? name[start..] : name[start..dot];
            if (lua_type(L, -1) != LUA_TTABLE) { lua_pop(L, 1); lua_pushnil(L); return; }
            PushField(L, part);
            lua_remove(L, -2);
            if (dot < 0) return;
            start = dot + 1;
        }
    }

    /// <summary>
    /// With a table on top, pushes its field as Lua reads it: the raw value, or when there is none and the table has a
    /// metatable, the value its __index gives (run protected: a failing __index gives nil and a line in the log).
    /// </summary>
    internal void PushField(nint L, string key)
    {
        LuaText.RawGetField(L, -1, key);
        if (lua_type(L, -1) != LUA_TNIL || lua_getmetatable(L, -2) == 0) return;
        lua_pop(L, 2);
        PushHelper(L, "index");
        lua_pushvalue(L, -2);
        LuaText.Push(L, key);
        if (lua_pcall(L, 2, 1, 0) != LUA_OK)
        {
            LuaLog.Warning("looking up '" + key + "' failed: " + LuaText.ToString(L, -1));
            lua_pop(L, 1);
            lua_pushnil(L);
        }
    }

    /// <summary>The function at a dotted global name, or null (noted in the log at information level). The caller owns it.</summary>
    public LuaFunction? GetFunction(string name, bool logMiss = true)
    {
        CheckUsable();
        PushPath(m_L, name);
        if (lua_type(m_L, -1) != LUA_TFUNCTION)
        {
            lua_pop(m_L, 1);
            if (logMiss) LuaLog.Info("Lua function " + name + " not exists");
            return null;
        }
        return new LuaFunction(this, luaL_ref(m_L, LUA_REGISTRYINDEX));
    }

    /// <summary>The table at a dotted global name, or null. The caller owns it.</summary>
    public LuaTable? GetTable(string name)
    {
        CheckUsable();
        PushPath(m_L, name);
        if (lua_type(m_L, -1) != LUA_TTABLE) { lua_pop(m_L, 1); return null; }
        return new LuaTable(this, luaL_ref(m_L, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Calls the function at a dotted global name with the arguments; null (and nothing called) when there is no such
    /// function. A Lua error reaches the caller as a <see cref="LuaException"/>.
    /// </summary>
    public object?[]? CallFunction(string name, params object?[]? args)
    {
        CheckUsable();
        int top = lua_gettop(m_L);
        PushPath(m_L, name);
        if (lua_type(m_L, -1) != LUA_TFUNCTION)
        {
            lua_settop(m_L, top);
            LuaLog.Info("Lua function " + name + " not exists");
            return null;
        }
        try
        {
            int n = args?.Length ?? 0;
            if (n > 0) EnsureStack(m_L, n + 2);
            for (int i = 0; i < n; i++) LuaConv.PushAny(m_L, args![i]);
            PCallOrThrow(m_L, n, LUA_MULTRET);
            return PopResults(m_L, top);
        }
        finally { lua_settop(m_L, top); }
    }

    /// <summary>Reads the values above <paramref name="top"/> into an array (does not pop).</summary>
    internal static object?[] PopResults(nint L, int top)
    {
        int n = lua_gettop(L) - top;
        if (n <= 0) return Array.Empty<object?>();
        var r = new object?[n];
        for (int i = 0; i < n; i++) r[i] = LuaConv.ToAny(L, top + 1 + i);
        return r;
    }

    /// <summary>Runs internal set-up code with string arguments (construction only).</summary>
    private void DoStringInternal(string code, string chunkName, params string[] args)
    {
        LoadOrThrow(System.Text.Encoding.UTF8.GetBytes(code), chunkName, true);
        foreach (string a in args) LuaText.Push(m_L, a);
        PCallOrThrow(m_L, args.Length, 0);
    }

    private void DoStringInternalWithRef(string code, string chunkName, int reference)
    {
        LoadOrThrow(System.Text.Encoding.UTF8.GetBytes(code), chunkName, true);
        lua_rawgeti(m_L, LUA_REGISTRYINDEX, reference);
        PCallOrThrow(m_L, 1, 0);
    }
}
