// Visibility changes passed to onVisibleTrigger, from reports and from scripts calling the handlers.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Sends visibility changes to a `VisibleTrigger` through engine reports and through Lua calls to
/// its handlers, and compares the values its Lua callback records.
/// </summary>
public class VisibleTriggerTests
{
    [Fact]
    public void ReportsAndDirectScriptCallsReachOnVisibleTriggerOnlyOnceItIsSet()
    {
        using var ui = new UiHost();
        LuaExportRegistry.Register(ui.Lua);
        var o = new SceneObject("Enemy");
        var trigger = o.AddComponent<VisibleTrigger>();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // If this early report were kept and delivered later, the list below would start with an
        // extra true.
        Visibility.Report(o, cam, true);   // unset: nothing
        ui.Lua.DoString("""
            function Use(t)
              t.onVisibleTrigger = function(v) Test.Record('vis', v) end
              t:OnBecameInvisible()
              t:OnBecameVisible()
            end
            """);
        ui.Lua.GetFunction("Use")!.Call(trigger);
        Visibility.Report(o, cam, false);
        Visibility.Report(o, cam, true);
        Assert.True(ui.Errors.Count == 0, string.Join("\n", ui.Errors));
        // The first false and true come from `Use`, the second pair from the reports;
        // `Assert.Single` also requires exactly one argument per call.
        Assert.Equal(new object?[] { false, true, false, true }, ui.Calls.Select(c => Assert.Single(c.Args)));
    }
}
