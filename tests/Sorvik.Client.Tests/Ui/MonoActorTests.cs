// The actor's contact reports to Game.OnTriggerEnter and its script-owned fields.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Pins what the script side gets from a MonoActor: the contact reports the component sends out,
/// and the fields scripts read and write. Both tests run on a UiHost, whose Calls list shows what
/// reached the scripts and whose Errors list must stay empty. The contact test walks through three
/// binding states in order and needs Calls to be empty until the last one.
/// </summary>
public class MonoActorTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MonoActorReportsATriggerOrCollisionContactWithBothNamesOnlyWhenBound(bool trigger)
    {
        using var ui = new UiHost();
        var hero = new SceneObject("Hero");
        hero.AddComponent<MonoActor>();
        var own = hero.AddComponent<Collider>();
        var ball = new SceneObject("Ball").AddComponent<Collider>();
        // The actor's own collider comes first in the trigger case and second in the collision
        // case, yet both must report "Hero" before "Ball". The names are therefore ordered by
        // whose actor it is, not by argument position.
        void Contact()
        {
            if (trigger) Physics.ReportTriggerEnter(own, ball);
            else Physics.ReportCollisionEnter(ball, own);
        }
        Contact();   // before the scripts report ready
        Assert.Empty(ui.Calls);
        ui.BindGame("OnPinchStart");   // bound, but without OnTriggerEnter
        Contact();
        Assert.Empty(ui.Calls);
        ui.BindGame("OnTriggerEnter");
        Contact();
        var call = Assert.Single(ui.Calls);
        Assert.Equal("OnTriggerEnter", call.Name);
        Assert.Equal(new object?[] { "Hero", "Ball" }, call.Args);
        if (trigger) Physics.ReportTriggerExit(own, ball);
        else Physics.ReportCollisionExit(own, ball);
        Assert.Single(ui.Calls);   // the end of a contact is not reported
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void ScriptsReadAndWriteTheFourFieldsThroughTheRegistrations()
    {
        using var ui = new UiHost();
        LuaExportRegistry.Register(ui.Lua);
        var actor = new SceneObject("Hero").AddComponent<MonoActor>();
        ui.Lua.DoString("""
            function Use(a)
              Test.Record('before', a.mSyncFsm, a.ToPathId, a.nowWayPoint, a.toWayPoint)
              a.mSyncFsm = 'walk'; a.ToPathId = 7; a.nowWayPoint = -2; a.toWayPoint = 3
            end
            """);
        ui.Lua.GetFunction("Use")!.Call(actor);
        Assert.True(ui.Errors.Count == 0, string.Join("\n", ui.Errors));
        // Script numbers may come back in different numeric types, so non-strings are converted to
        // double before comparing. The empty string is kept as it is, which proves mSyncFsm starts
        // as "" and not null.
        Assert.Equal(new object?[] { "", 0.0, 0.0, 0.0 }, ui.Calls.Single().Args.Select(a => a is string ? a : (object?)Convert.ToDouble(a)));
        Assert.Equal(("walk", 7, -2, 3), (actor.mSyncFsm, actor.ToPathId, actor.nowWayPoint, actor.toWayPoint));
    }
}
