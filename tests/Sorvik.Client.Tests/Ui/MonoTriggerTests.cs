// Visibility, trigger and collision changes passed to the trigger's script functions.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Drives a MonoTrigger through engine reports of visibility, trigger and collision changes and
/// checks what its three script functions receive. Pair builds the gate and the ball and defines
/// the script helper Rec; Recorder then uses Rec to make functions that note their name and
/// arguments in ui.Calls. Pair must therefore run before Recorder on the same UiHost. The last test
/// sets the functions from script code instead, after the exports are registered.
/// </summary>
public class MonoTriggerTests
{
    private static (MonoTrigger Trigger, Collider Own, Collider Other) Pair(UiHost ui)
    {
        var o = new SceneObject("Gate");
        var trigger = o.AddComponent<MonoTrigger>();
        var own = o.AddComponent<Collider>();
        own.IsTrigger = true;
        var other = new SceneObject("Ball").AddComponent<Collider>();
        // Rec returns a closure that puts its own name before whatever arguments arrive, so one
        // list can tell several handlers apart.
        ui.Lua.DoString("function Rec(name) return function(...) Test.Record(name, ...) end end");
        return (trigger, own, other);
    }

    private static Sorvik.Lua.LuaFunction Recorder(UiHost ui, string name)
    {
        // The global F is overwritten on each call, but a function fetched earlier keeps the name
        // it captured, so several recorders can live side by side.
        ui.Lua.DoString($"F = Rec('{name}')");
        return ui.Lua.GetFunction("F")!;
    }

    [Fact]
    public void VisibilityChangesCallOnVisibleChangeWhenTheFirstCameraSeesItAndWhenTheLastStops()
    {
        using var ui = new UiHost();
        var (trigger, _, _) = Pair(ui);
        var cam1 = new SceneObject("Cam1").AddComponent<Camera>();
        var cam2 = new SceneObject("Cam2").AddComponent<Camera>();
        // The pair of reports ends with the gate unseen again, so the next report from cam1 is a
        // real change and must call the function.
        Visibility.Report(trigger.SceneObject, cam1, true);   // no function yet: nothing, no error
        Visibility.Report(trigger.SceneObject, cam1, false);
        trigger.onVisibleChange = Recorder(ui, "vis");
        Visibility.Report(trigger.SceneObject, cam1, true);
        Visibility.Report(trigger.SceneObject, cam2, true);
        // The repeated report from cam1 must not count twice. Cameras seen as a set go {1}, {1,2},
        // {1,2}, {2}, {} and give one true and one false; a plain counter would go 1, 2, 3, 2, 1
        // and the final false would not come.
        Visibility.Report(trigger.SceneObject, cam1, true);
        Visibility.Report(trigger.SceneObject, cam1, false);
        Assert.True(Visibility.IsVisible(trigger.SceneObject));
        Visibility.Report(trigger.SceneObject, cam2, false);
        Assert.Equal(new object?[] { true, false }, ui.Calls.Select(c => Assert.Single(c.Args)));
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void TriggerAndCollisionBeginAndEndPassTheOtherColliderOrTheCollisionRecord()
    {
        using var ui = new UiHost();
        var (trigger, own, other) = Pair(ui);
        Physics.ReportTriggerEnter(own, other);   // unset functions: nothing
        Physics.ReportCollisionEnter(own, other);
        trigger.onTriggerChange = Recorder(ui, "trigger");
        trigger.onCollisionChange = Recorder(ui, "collision");
        Physics.ReportTriggerEnter(other, own);   // either order: the gate hears of the ball
        Physics.ReportTriggerExit(own, other);
        Physics.ReportCollisionEnter(own, other);
        Physics.ReportCollisionExit(other, own);
        Assert.Equal(["trigger", "trigger", "collision", "collision"], ui.CallNames());
        Assert.Equal(new object?[] { true, other }, ui.Calls[0].Args);
        Assert.Equal(new object?[] { false, other }, ui.Calls[1].Args);
        Assert.Equal([true, false], ui.Calls.Skip(2).Select(c => c.Args[0]));
        // A collision hands over a Collision record instead of the bare collider. Its Collider
        // must be the ball's in both calls, although the exit was reported with the arguments
        // swapped.
        Assert.All(ui.Calls.Skip(2), c => Assert.Same(other, Assert.IsType<Collision>(c.Args[1]).Collider));
        Assert.Equal("Ball", ((Collision)ui.Calls[2].Args[1]!).SceneObject.Name);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void AFailingScriptFunctionIsLoggedAndTheOtherHandlersStillHearTheReport()
    {
        using var ui = new UiHost();
        var (trigger, own, other) = Pair(ui);
        // A second MonoTrigger on the same object gives the report two receivers, so an error in
        // one can be seen not to stop the other.
        var second = own.SceneObject.AddComponent<MonoTrigger>();
        ui.Lua.DoString("function Boom() error('boom') end");
        trigger.onTriggerChange = ui.Lua.GetFunction("Boom");
        second.onTriggerChange = Recorder(ui, "second");
        // Both functions are already set here, so an empty call list can come only from the object
        // being inactive.
        own.SceneObject.SetActive(false);
        Physics.ReportTriggerEnter(own, other);   // an inactive object hears nothing
        Assert.Empty(ui.Calls);
        own.SceneObject.SetActive(true);
        Physics.ReportTriggerEnter(own, other);
        Assert.Equal(["second"], ui.CallNames());
        Assert.Contains(ui.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptsSetTheFunctionsThroughTheRegistrationsAndReadTheColliderTheyGet()
    {
        using var ui = new UiHost();
        // Registration must come before the script touches the component, since Use assigns its
        // fields and reads IsTrigger through these exports.
        LuaExportRegistry.Register(ui.Lua);
        var (trigger, own, other) = Pair(ui);
        // The script functions read this flag from what they are handed: directly from the
        // collider for a trigger, through c.Collider for a collision.
        other.IsTrigger = true;
        ui.Lua.DoString("""
            function Use(t)
              t.onTriggerChange = function(on, c) Test.Record('trigger', on, c.IsTrigger) end
              t.onCollisionChange = function(on, c) Test.Record('collision', on, c.Collider.IsTrigger) end
            end
            """);
        ui.Lua.GetFunction("Use")!.Call(trigger);
        Physics.ReportTriggerEnter(own, other);
        Physics.ReportCollisionEnter(own, other);
        Assert.True(ui.Errors.Count == 0, string.Join("\n", ui.Errors));
        Assert.Equal(new object?[] { true, true }, ui.Calls[0].Args);
        Assert.Equal(new object?[] { true, true }, ui.Calls[1].Args);
    }
}
