// Loads LuaJIT and the Debian Lua 5.1 C modules. LuaJIT is opened RTLD_NOW | RTLD_GLOBAL so that the C modules, which link
// no Lua library, find the lua_* symbols; the same handle is handed to LuaNative through a DllImport resolver.
using System.Reflection;
using System.Runtime.InteropServices;

namespace Sorvik.Lua;

/// <summary>Process-wide loader of the LuaJIT shared library and of C module open functions.</summary>
public static unsafe class LuaLibrary
{
    public const string LuaJitSoName = "libluajit-5.1.so.2";
    private const int RTLD_NOW = 0x2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly object s_Lock = new();
    private static nint s_LuaJit;
    private static readonly Dictionary<string, nint> s_Modules = new(StringComparer.Ordinal);

    [DllImport("libc.so.6", EntryPoint = "dlopen")] private static extern nint dlopen(byte* file, int mode);
    [DllImport("libc.so.6", EntryPoint = "dlsym")] private static extern nint dlsym(nint handle, byte* name);
    [DllImport("libc.so.6", EntryPoint = "dlerror")] private static extern byte* dlerror();

    /// <summary>The multiarch folder of the Lua 5.1 C modules, such as /usr/lib/x86_64-linux-gnu/lua/5.1.</summary>
    public static string CModuleFolder => "/usr/lib/" + MultiarchTriplet + "/lua/5.1";

    /// <summary>The shared folder of the pure Lua 5.1 modules (socket.lua, ltn12.lua, ...).</summary>
    public const string SharedLuaFolder = "/usr/share/lua/5.1";

    public static string MultiarchTriplet => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.X86 => "i386-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        _ => "x86_64-linux-gnu",
    };

    /// <summary>Opens LuaJIT globally once and installs the resolver. Safe to call often and from any thread.</summary>
    public static void EnsureLoaded()
    {
        if (s_LuaJit != 0) return;
        lock (s_Lock)
        {
            if (s_LuaJit != 0) return;
            nint h = LuaJitPlacement.Open(() => Open(LuaJitSoName, RTLD_NOW | RTLD_GLOBAL));
            NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
            s_LuaJit = h;
        }
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name == LuaNative.Lib && s_LuaJit != 0) return s_LuaJit;
        return 0;
    }

    /// <summary>The address of an exported C function of LuaJIT itself (such as luaopen_bit).</summary>
    public static nint LuaJitSymbol(string symbol)
    {
        EnsureLoaded();
        return Symbol(s_LuaJit, symbol, LuaJitSoName);
    }

    /// <summary>
    /// The address of a C module's open function, loading the module file (relative to <see cref="CModuleFolder"/>,
    /// such as "socket/core.so") once per process.
    /// </summary>
    public static nint ModuleSymbol(string relativeFile, string symbol)
    {
        EnsureLoaded();
        nint h;
        lock (s_Lock)
        {
            if (!s_Modules.TryGetValue(relativeFile, out h))
            {
                h = Open(Path.Join(CModuleFolder, relativeFile), RTLD_NOW | RTLD_GLOBAL);
                s_Modules[relativeFile] = h;
            }
        }
        return Symbol(h, symbol, relativeFile);
    }

    private static nint Open(string file, int mode)
    {
        nint h;
        fixed (byte* p = LuaText.Utf8Z(file)) h = dlopen(p, mode);
        if (h == 0) throw new DllNotFoundException("cannot open " + file + ": " + LastError());
        return h;
    }

    private static nint Symbol(nint handle, string symbol, string file)
    {
        nint f;
        fixed (byte* p = LuaText.Utf8Z(symbol)) f = dlsym(handle, p);
        if (f == 0) throw new EntryPointNotFoundException(symbol + " not found in " + file + ": " + LastError());
        return f;
    }

    private static string LastError()
    {
        byte* e = dlerror();
        return e == null ? "unknown error" : Marshal.PtrToStringUTF8((nint)e) ?? "";
    }
}
