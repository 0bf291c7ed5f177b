// Native entry points of the binding layer: the error marker protocol, the panic handler, the module searcher and the
// trampoline of managed functions. Every [UnmanagedCallersOnly] method here catches everything and never raises a Lua
// error: a failure is returned as (marker, message) for the Lua wrapper to raise.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Sorvik.Lua.LuaNative;

namespace Sorvik.Lua;

/// <summary>A managed function callable from Lua. Returns the number of results it pushed.</summary>
public delegate int LuaCSFunction(LuaStack stack);

public static unsafe class LuaRuntime
{
    /// <summary>The light userdata that marks a failed C# call: (marker, message) are its two results.</summary>
    public static readonly void* ErrorMarker = (void*)0x5E4A11;

    /// <summary>Pushes the error marker and a message; return its result from a C function.</summary>
    public static int Fail(nint L, string message)
    {
        lua_pushlightuserdata(L, ErrorMarker);
        LuaText.Push(L, message);
        return 2;
    }

    /// <summary>The message of a managed exception as scripts see it (a nested Lua error keeps its own message).</summary>
    public static int Fail(nint L, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException && e.InnerException != null) e = e.InnerException;
        string msg = e is LuaException le ? le.LuaMessage : e.Message;
        return Fail(L, msg);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int Panic(nint L)
    {
        try
        {
            string msg = LuaText.ToString(L, -1) ?? "?";
#pragma warning disable RS0030 // the process ends right after a panic: the log would never be delivered
            Console.Error.WriteLine("PANIC: unprotected error in call to Lua API (" + msg + ")");
#pragma warning restore RS0030
        }
        catch { }
        return 0;
    }

    /// <summary>package.loaders[2]: reads the module through the state's loader, dots turned into "/".</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int Searcher(nint L)
    {
        try
        {
            var s = LuaState.FromL(L);
            string? name = LuaText.ToString(L, 1);
            if (s == null || name == null) return Fail(L, "bad module name");
            string file = name.Replace('.', '/');
            byte[]? bytes = s.Loader.ReadFile(file);
            if (bytes == null)
            {
                LuaText.Push(L, s.Loader.FindFileError(file));
                return 1;
            }
            int st;
            byte[] chunk = LuaText.Utf8Z("@" + file);
            byte empty = 0;
            fixed (byte* b = bytes)
            fixed (byte* c = chunk)
                st = luaL_loadbuffer(L, b == null ? &empty : b, (nuint)bytes.Length, c);
            if (st != LUA_OK)
            {
                string err = LuaText.ToString(L, -1) ?? "";
                lua_pop(L, 1);
                return Fail(L, "error loading module '" + name + "' from file '" + file + "':\n\t" + err);
            }
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>The C function behind every managed delegate: upvalue 1 holds its index in the state's function table.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int ManagedTrampoline(nint L)
    {
        try
        {
            var s = LuaState.FromL(L);
            if (s == null) return Fail(L, "Lua state is gone");
            int index = (int)lua_tonumber(L, lua_upvalueindex(1));
            LuaCSFunction fn = s.ManagedFunction(index);
            return fn(new LuaStack(L, s));
        }
        catch (Exception e) { return Fail(L, e); }
    }
}
