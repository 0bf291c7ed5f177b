// The state itself: libraries, native modules, scripts through the loader, bytecode, calls by name, reloads, errors.
using System.Diagnostics;
using Sorvik.Lua;

namespace Sorvik.Lua.Tests;

/// <summary>
/// Covers LuaState from C#: running text, files and bytecode, looking up and calling functions by
/// name, and the lifetime of the references it hands out. Tests that need script files write them
/// to a temporary folder that NewState adds as a search path. Lua failures are expected as
/// LuaException with a message and a traceback, and misuse from a foreign thread as
/// InvalidOperationException. LogCapture is created before the state where log lines are counted,
/// so it is disposed after it.
/// </summary>
public sealed class LuaStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder is not shared and
    /// module names cannot collide.
    /// </summary>
    private readonly string m_Dir = Directory.CreateTempSubdirectory("sorvik-lua-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    /// <summary>
    /// The caller owns the result. A using local closes it when the test method returns, before
    /// xUnit calls the class's Dispose and the folder is deleted.
    /// </summary>
    private LuaState NewState()
    {
        var s = new LuaState();
        s.AddSearchPath(m_Dir);
        return s;
    }

    [Fact]
    public void RunsStringsAndReturnsResults()
    {
        using var s = NewState();
        // The doubled backslash leaves the escape for Lua to read, so the string holds a real zero
        // character in the middle. The trailing nil must still count, which makes four results.
        object?[] r = s.DoString("return 1 + 2, 'a\\0b', true, nil");
        Assert.Equal(4, r.Length);
        Assert.Equal(3.0, r[0]);
        Assert.Equal("a\0b", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
    }

    [Fact]
    public void TheJitFindsCodeMemoryAndCompilesHotLoops()
    {
        // LuaJIT places compiled code within about 1 GB of its own: without free memory there, every hot loop would
        // fail to compile and flush all compiled code again and again.
        using var s = NewState();
        // A line of the maps file holds the hexadecimal range, permissions, offset, device, inode
        // and, where there is one, a path. That makes the path the sixth piece, and anonymous
        // mappings get an empty name. The file exists only on Linux.
        var maps = File.ReadLines("/proc/self/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(p => (Start: Convert.ToUInt64(p[0].Split('-')[0], 16), End: Convert.ToUInt64(p[0].Split('-')[1], 16),
                Name: p.Length > 5 ? p[5] : "")).OrderBy(m => m.Start).ToList();
        // The window reaches 1 GB down and 1 GB up from the first mapping of the library.
        ulong lib = maps.First(m => m.Name.Contains("libluajit")).Start, low = lib - (1UL << 30), high = lib + (1UL << 30);
        ulong used = 0;
        // Clips each mapping to the window, so one that straddles an edge counts only for its
        // inner part. With a window starting at 1024 MB, a mapping from 1000 to 1100 MB adds 76
        // MB.
        foreach (var m in maps.Where(m => m.End > low && m.Start < high))
            used += Math.Min(m.End, high) - Math.Max(m.Start, low);
        // Of the 2048 MB in the window at least 640 must be free, so at most 1408 may be taken.
        Assert.True((2UL << 30) - used >= 640UL << 20, $"only {((2UL << 30) - used) >> 20} MB free near LuaJIT");

        // Trace numbers start at 1 and traceinfo gives nil for an unused one, so the while loop
        // stops at the last existing trace. The 2000 passes are far above the default hot-loop
        // threshold, so a trace with the next number must then exist. The parentheses around
        // jit.status() keep only its first result.
        object?[] r = s.DoString("""
            local before = 0
            while require("jit.util").traceinfo(before + 1) do before = before + 1 end
            local t = 0
            for k = 1, 2000 do t = t + k % 7 end
            return (jit.status()), require("jit.util").traceinfo(before + 1) ~= nil
            """);
        Assert.Equal(new object?[] { true, true }, r);
    }

    [Fact]
    public void PrintGoesToTheLog()
    {
        using var log = new LogCapture();
        using var s = NewState();
        s.DoString("print('hello', 1, nil, true)");
        Assert.Contains(log.Lines, l => l.Level == 0 && l.Text == "hello\t1\tnil\ttrue");
    }

    [Fact]
    public void NativeModulesWorkWithOneRealCallEach()
    {
        using var s = NewState();
        // cjson, socket and mime come through require, while lpeg, bit and pb are used as globals
        // that the state must already have set. The safe decoder returns nil and an error for the
        // open brace, where the plain one would raise.
        object?[] r = s.DoString("""
            local cjson = require "cjson"
            local safe = require "cjson.safe"
            assert(package.loaded["cjson"] == cjson and package.loaded["cjson.safe"] == safe)
            local j = cjson.encode({ a = 1 })
            local bad, err = safe.decode("{")
            local lp = lpeg.match(lpeg.C(lpeg.R("az")^1), "abc123")
            local b = bit.band(0xF0, 0x3C)
            local socket = require "socket.core"
            local mime = require "mime.core"
            local enc = mime.b64("hi")
            return j, bad == nil and err ~= nil, lp, b, type(socket.gettime()), enc, type(pb.encode)
            """);
        Assert.Equal("{\"a\":1}", r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal("abc", r[2]);
        // 0xF0 and 0x3C share the bits 0x30, which is 48.
        Assert.Equal(48.0, r[3]);
        Assert.Equal("number", r[4]);
        Assert.Equal("aGk=", r[5]);
        Assert.Equal("function", r[6]);
    }

    [Fact]
    public void CjsonIsInLoadedBeforeAnyRequire()
    {
        using var s = NewState();
        // Reads the registry directly because a require would itself fill the loaded table and
        // hide a missing entry. The socket and mime cores need only a preload entry, whose loader
        // runs on the first require.
        object?[] r = s.DoString("""
            local reg = debug.getregistry()
            return type(reg._LOADED["cjson"]), type(reg._LOADED["cjson.safe"]), package.preload["socket.core"] ~= nil,
                   package.preload["mime.core"] ~= nil
            """);
        Assert.Equal(new object?[] { "table", "table", true, true }, r);
    }

    [Fact]
    public void PackagePathsAreDebianFoldersNotTheEnvironment()
    {
        using var s = NewState();
        object?[] r = s.DoString("return package.path, package.cpath");
        Assert.Contains("/usr/share/lua/5.1/?.lua", (string)r[0]!);
        Assert.Contains(LuaLibrary.CModuleFolder + "/?.so", (string)r[1]!);
        // The stock relative pattern must be absent, or modules would be picked up from whatever
        // the working directory is.
        Assert.DoesNotContain("./?", (string)r[0]!);
    }

    [Fact]
    public void RequireReadsThroughTheLoaderWithDotsAsSlashes()
    {
        Directory.CreateDirectory(Path.Combine(m_Dir, "Logic"));
        File.WriteAllText(Path.Combine(m_Dir, "Logic", "Game.lua"), "return { name = 'game' }");
        var loader = new RecordingLoader();
        using var s = new LuaState(new LuaStateOptions { Loader = loader });
        s.AddSearchPath(m_Dir);
        Assert.Equal("game", s.DoString("return require('Logic.Game').name")[0]);
        // Contains on a list compares whole elements: the loader must be asked for exactly this
        // name, with the dot turned into a slash and no extension.
        Assert.Contains("Logic/Game", loader.Reads);
        var e = Assert.Throws<LuaException>(() => s.DoString("require 'Logic.Missing'"));
        // A failed require has to list the full path it tried, including the folder given to
        // AddSearchPath.
        Assert.Contains("no file '" + m_Dir + "/Logic/Missing.lua'", e.LuaMessage);
    }

    [Fact]
    public void SocketLuaModuleLoadsFromTheSharedFolder()
    {
        using var s = NewState();
        // Here require finds a Lua module on package.path instead of the native core, so the
        // shared LuaSocket scripts must be installed on the machine.
        Assert.Equal("function", s.DoString("return type(require('socket').tcp)")[0]);
    }

    [Fact]
    public void BytecodeFromTheCompilerRuns()
    {
        string src = Path.Combine(m_Dir, "bc_src.lua");
        File.WriteAllText(src, "local M = {} function M.twice(x) return x * 2 end return M");
        string outFile = Path.Combine(m_Dir, "Bc.lua");
        // Needs the luajit program on the PATH. The arguments go in as a list, so paths need no
        // quoting.
        var p = Process.Start(new ProcessStartInfo("luajit", new[] { "-b", src, outFile }) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        byte[] bc = File.ReadAllBytes(outFile);
        // Proves that the compiler wrote LuaJIT bytecode and not source text; otherwise the two
        // loads below would pass without testing it.
        Assert.Equal(new byte[] { 0x1B, 0x4C, 0x4A }, bc[..3]);
        using var s = NewState();
        // The same bytes are loaded twice, by require through the search path and then straight
        // from memory with DoBuffer.
        Assert.Equal(42.0, s.DoString("return require('Bc').twice(21)")[0]);
        Assert.Equal("function", ((LuaTable)s.DoBuffer(bc, "@Bc.lua")[0]!).GetFunction("twice") is { } f ? "function" : "none");
    }

    [Fact]
    public void DoFileUsesTheLoaderAndNamesTheChunk()
    {
        // Boom stands on the second line so that the ':2' in the message and traceback checks both
        // chunk name and line number.
        File.WriteAllText(Path.Combine(m_Dir, "Main.lua"), "function Main() return 7 end\nfunction Boom() error('bad thing') end");
        using var s = NewState();
        s.DoFile("Main.lua");
        Assert.Equal(7.0, s.CallFunction("Main")![0]);
        var e = Assert.Throws<LuaException>(() => s.CallFunction("Boom"));
        Assert.Contains("Main.lua:2: bad thing", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("Main.lua:2", e.LuaTraceback);
        var missing = Assert.Throws<LuaException>(() => s.DoFile("Nope.lua"));
        Assert.Contains("cannot open Nope.lua", missing.LuaMessage);
    }

    [Fact]
    public void CallsByDottedNameAndMissesReturnNull()
    {
        using var log = new LogCapture();
        using var s = NewState();
        s.DoString("Game = { Add = function(a, b) return a + b, 'x' end }");
        Assert.Equal(new object?[] { 5.0, "x" }, s.CallFunction("Game.Add", 2, 3));
        Assert.Null(s.CallFunction("Game.Missing"));
        Assert.Null(s.CallFunction("Nothing.At.All"));
        Assert.Null(s.GetFunction("Game.Nope"));
        // One line for each of the three misses above, two by CallFunction and one by GetFunction.
        // The call that succeeds adds none.
        Assert.Equal(3, log.Count("not exists"));
        using LuaFunction f = s.GetFunction("Game.Add")!;
        // The last type argument is the result type, the ones before it are the parameters.
        Assert.Equal(9.0, f.Invoke<double, double, double>(4, 5));
    }

    [Fact]
    public void LookupsByNameFindWhatTablesInheritThroughTheirMetatable()
    {
        using var log = new LogCapture();
        using var s = NewState();
        // Three kinds of __index: a table, a function that answers one key and gives nil for
        // others, and a function that raises. A raw table read would find nothing in these
        // globals.
        s.DoString("""
            local Base = { OnReceiveServerMsg = function(m) return 'base:' .. m end }
            Network = setmetatable({}, { __index = Base })
            Game = setmetatable({}, { __index = function(t, k) if k == 'OnInitOK' then return function() return 'dyn' end end end })
            Broken = setmetatable({}, { __index = function() error('no such thing') end })
            """);
        Assert.Equal(new object?[] { "base:hi" }, s.CallFunction("Network.OnReceiveServerMsg", "hi"));
        using (LuaFunction f = s.GetFunction("Game.OnInitOK")!) Assert.Equal("dyn", f.Invoke()[0]);
        // A lookup that starts from a LuaTable has to honour the metatable as well, not just one
        // by dotted name from the state.
        using (LuaTable game = s.GetTable("Game")!)
        using (LuaFunction f = game.GetFunction("OnInitOK")!) Assert.Equal("dyn", f.Invoke()[0]);
        using (LuaTable net = s.GetTable("Network")!) Assert.NotNull(net.GetFunction("OnReceiveServerMsg"));
        Assert.Null(s.GetFunction("Game.OnStop"));
        // The error raised inside __index must not reach the caller: it ends as null and a single
        // log line.
        Assert.Null(s.GetFunction("Broken.Any"));
        Assert.Equal(1, log.Count("no such thing"));
        // A lookup that left a value behind, above all on the failing paths, would show here as a
        // higher top.
        Assert.Equal(1, LuaNative.lua_gettop(s.L)); // only the handler slot
    }

    [Fact]
    public void ReloadRunsTheModuleAgain()
    {
        string file = Path.Combine(m_Dir, "Mod.lua");
        File.WriteAllText(file, "return { v = 1 }");
        using var s = NewState();
        Assert.Equal(1.0, s.DoString("return require('Mod').v")[0]);
        File.WriteAllText(file, "return { v = 2 }");
        // The second require is answered from package.loaded, so the rewritten file stays unseen
        // until ReloadModule.
        Assert.Equal(1.0, s.DoString("return require('Mod').v")[0]);
        s.ReloadModule("Mod");
        Assert.Equal(2.0, s.DoString("return require('Mod').v")[0]);
    }

    [Fact]
    public void SyntaxErrorsAndRuntimeErrorsDoNotEndTheProcess()
    {
        using var s = NewState();
        Assert.Throws<LuaException>(() => s.DoString("this is not lua"));
        var e = Assert.Throws<LuaException>(() => s.DoString("error({})"));
        // The error value is a table, not a string, so the message is its tostring form, which
        // starts with the type name.
        Assert.StartsWith("table:", e.LuaMessage);
        Assert.Equal(2.0, s.DoString("return 2")[0]);
    }

    // Where a call without arguments comes from: the outermost level, a C# function called by Lua (whose first
    // argument sits where the outermost level keeps the error handler), and a main stack that someone emptied.
    [Theory]
    [InlineData("outer")]
    [InlineData("callback, no arguments")]
    [InlineData("callback, one argument")]
    [InlineData("callback, handler as argument")]
    [InlineData("emptied stack")]
    public void CallWithoutArgumentsRunsAndTurnsErrorsIntoExceptionsWithTracebacks(string from)
    {
        using var s = NewState();
        s.DoString("""
            n = 0
            function Good() n = n + 1 end
            function Bad() local x = nil; return x.y end
            """, "=calls.lua");
        LuaFunction good = s.GetFunction("Good")!, bad = s.GetFunction("Bad")!;
        LuaException? caught = null;
        int topBefore = -1, topAfter = -1;
        // Wraps the failing call between two good ones. The second shows that the stack still
        // works after the error, and the two tops show that nothing was left on it or taken from
        // it.
        void Run()
        {
            topBefore = LuaNative.lua_gettop(s.L);
            good.Call();
            try { bad.Call(); }
            catch (LuaException e) { caught = e; }
            good.Call();
            topAfter = LuaNative.lua_gettop(s.L);
        }
        if (from == "outer")
        {
            Run();
        }
        else if (from == "emptied stack")
        {
            // Clears the slot where the outermost level keeps the error handler, so the call
            // cannot count on finding it there.
            LuaNative.lua_settop(s.L, 0);
            Run();
        }
        else
        {
            LuaCSFunction cs = _ => { Run(); return 0; };
            // The last case passes H, which is debug.traceback, so the callback's first argument
            // is itself a function that looks like a handler.
            string args = from switch { "callback, no arguments" => "", "callback, one argument" => "42", _ => "H" };
            s.DoString("local cs, H = ... cs(" + args + ")", "=caller.lua", cs, s.DoString("return debug.traceback")[0]);
        }
        Assert.Equal(2.0, s.DoString("return n")[0]);
        Assert.NotNull(caught);
        Assert.Contains("attempt to index", caught!.LuaMessage);
        Assert.StartsWith("stack traceback:", caught.LuaTraceback);
        Assert.Contains("calls.lua:3", caught.LuaTraceback);
        Assert.Equal(topBefore, topAfter);
    }

    [Fact]
    public void CallFromAnotherThreadIsRefused()
    {
        using var s = NewState();
        s.DoString("n = 0 function F() n = n + 1 end");
        LuaFunction f = s.GetFunction("F")!;
        Exception? offThread = null;
        var th = new Thread(() => { try { f.Call(); } catch (Exception e) { offThread = e; } });
        th.Start();
        th.Join();
        // The thread is joined first, so the field is set and the state is not in use by two
        // threads at once.
        Assert.IsType<InvalidOperationException>(offThread);
        f.Call();
        // The count is 1, not 2: the refused call must not have run any Lua.
        Assert.Equal(1.0, s.DoString("return n")[0]);
    }

    [Fact]
    public void ReferencesAreInertAfterDisposeAndLogOnce()
    {
        using var log = new LogCapture();
        // No using here, because the test disposes the state midway and goes on with references
        // into it.
        var s = NewState();
        s.DoString("function F() return 1 end T = { a = 1 }");
        LuaFunction f = s.GetFunction("F")!;
        LuaTable t = s.GetTable("T")!;
        Assert.True(f.IsAlive);
        s.Dispose();
        Assert.False(f.IsAlive);
        // Used after the state is gone, references do nothing and give default values: 0.0 for a
        // double, null for a table entry. Three uses of the function still write one log line.
        f.Call();
        f.Call();
        Assert.Equal(0.0, f.Invoke<double>());
        Assert.Null(t["a"]);
        Assert.Equal(1, log.Count("Lua function used after"));
        Assert.Equal(1, log.Count("Lua table used after"));
        // Disposing a reference after its state must not throw either.
        f.Dispose();
        t.Dispose();
    }

    [Fact]
    public void ReleasesFromOtherThreadsAreQueued()
    {
        using var s = NewState();
        s.DoString("function F() end");
        LuaFunction f = s.GetFunction("F")!;
        int r = f.Reference;
        // Unlike calls, Dispose is accepted on a foreign thread. The reference is dead at once,
        // but the release in Lua waits for DrainPendingUnrefs, which is called here on the thread
        // that created the state.
        var th = new Thread(f.Dispose);
        th.Start();
        th.Join();
        Assert.False(f.IsAlive);
        Exception? offThread = null;
        var th2 = new Thread(() => { try { s.DoString("return 1"); } catch (Exception e) { offThread = e; } });
        th2.Start();
        th2.Join();
        Assert.IsType<InvalidOperationException>(offThread);
        s.DrainPendingUnrefs();
        Assert.True(r > 0);
    }

    /// <summary>
    /// Notes the name of each read and leaves the work to the base loader, so a test can see what
    /// require asked for.
    /// </summary>
    private sealed class RecordingLoader : LuaFileLoader
    {
        public List<string> Reads { get; } = new();
        public override byte[]? ReadFile(string fileName) { Reads.Add(fileName); return base.ReadFile(fileName); }
    }
}
