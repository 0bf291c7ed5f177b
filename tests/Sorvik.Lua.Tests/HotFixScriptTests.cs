// Scripts registering hot-fix functions: flags by operation id, calls with the object and arguments, clearing on dispose.
using Sorvik.Lua;
using Sorvik.Lua.HotFix;

namespace Sorvik.Lua.Tests;

/// <summary>
/// Registers hot-fix functions from Lua and reads them back through the static HotFixRegistry. The
/// registry outlives one state, so its entries have to be gone once the state is disposed.
/// </summary>
public sealed class HotFixScriptTests
{
    [Fact]
    public void ScriptsRegisterFunctionsThatTheHookCalls()
    {
        var s = new LuaState();
        try
        {
            s.Start();
            object?[] r = s.DoString("""
                calls = {}
                local ok = HotFix.Register(77, 4, function(self, a, b) calls[#calls + 1] = tostring(self) return a + b, 'x' end)
                return ok, HotFix.GetFlag(77), HotFix.Register('No.Such.Method(int)', 2, print)
                """);
            // The last false comes from a method name that matches nothing: Register reports it as
            // a result and raises no error.
            Assert.Equal(new object?[] { true, 4.0, false }, r);
            Assert.Equal(HotFixFlag.Instead, HotFixRegistry.GetFlag(77));
            object?[] res = HotFixRegistry.Invoke(77, "me", new object?[] { 2, 3 });
            // Flag 4 hands back both Lua results, 2 + 3 = 5 and 'x'.
            Assert.Equal(new object?[] { 5.0, "x" }, res);
            Assert.Equal("me", s.DoString("return calls[1]")[0]);

            s.DoString("HotFix.Register(78, 1, function(t) return { 10, 20 } end)");
            Assert.Equal(new object?[] { 10.0, 20.0 }, HotFixRegistry.InvokeTable(78, null, Array.Empty<object?>(), 2));

            s.DoString("HotFix.Unregister(77)");
            Assert.Equal(0, HotFixRegistry.GetFlag(77));
            Assert.Equal(false, s.DoString("return pcall(HotFix.Register, 79, 3, print)")[0]);
        }
        finally { s.Dispose(); }
        // 78 was not unregistered by the script, so this zero comes from Dispose.
        Assert.Equal(0, HotFixRegistry.GetFlag(78));
        Assert.Equal(0, HotFixRegistry.Count);
    }
}
