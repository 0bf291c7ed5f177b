// The gesture bridge: recognizers added once, gestures passed to the Game functions only when bound, pinch and drag state.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

public class FingerManagerTests
{
    private static Touch T(int id, float x, float y, TouchPhase phase) => new() { FingerId = id, Position = new Vector2(x, y), Phase = phase };

    private static FingerManager Bridge(bool withPinch = false)
    {
        var o = new SceneObject("FingerManager");
        if (withPinch) o.AddComponent<PinchRecognizer>();
        var bridge = o.AddComponent<FingerManager>();
        bridge.LaunchInitialize();
        bridge.LuaInitialize();
        return bridge;
    }

    /// <summary>Press at (100,100), move past the tolerance twice, release: down, drag start/update/end, up.</summary>
    private static void MouseDrag(UiHost ui)
    {
        var input = ui.Host.Input;
        input.SetMouse(new Vector2(100, 100));
        input.MouseDown();
        ui.Host.RunFrames(2);
        input.SetMouse(new Vector2(110, 100));
        ui.Host.RunFrame();
        input.SetMouse(new Vector2(115, 104));
        ui.Host.RunFrame();
        input.MouseUp();
        ui.Host.RunFrames(2);
    }

    [Fact]
    public void LuaInitializeAddsEachRecognizerOnlyWhenTheObjectHasNoneAndNoPinchRecognizer()
    {
        using var ui = new UiHost();
        var o = new SceneObject("FingerManager");
        var own = o.AddComponent<DragRecognizer>();
        var bridge = o.AddComponent<FingerManager>();
        bridge.LuaInitialize();
        bridge.LuaInitialize();   // the scripts report ready again (a re-login)
        Assert.Same(own, Assert.Single(o.GetComponents<DragRecognizer>()));
        Assert.Single(o.GetComponents<FingerUpDetector>());
        Assert.Single(o.GetComponents<FingerDownDetector>());
        Assert.Empty(o.GetComponents<PinchRecognizer>());
    }

    [Fact]
    public void DragAndFingerEventsReachTheBoundGameFunctionsWithTheirRecords()
    {
        using var ui = new UiHost();
        var bridge = Bridge();
        ui.BindGame(UiHost.GestureFunctions);
        MouseDrag(ui);
        Assert.Equal(["OnFingerDown", "OnDragStart", "OnDragUpdate", "OnDragEnd", "OnFingerUp"], ui.CallNames());
        Assert.All(ui.Calls, c => Assert.Single(c.Args));
        Assert.IsType<FingerDownEvent>(ui.Calls[0].Args[0]);
        var drag = Assert.IsType<DragGesture>(ui.Calls[1].Args[0]);
        Assert.Same(drag, ui.Calls[3].Args[0]);
        Assert.Equal(ContinuousGesturePhase.Ended, drag.Phase);
        Assert.IsType<FingerUpEvent>(ui.Calls[4].Args[0]);
        Assert.Equal(-1, bridge.dragFingerIndex);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void WithoutAGameRecordOrWithoutAFunctionNothingIsCalledAndTheStateStillChanges()
    {
        using var ui = new UiHost();
        var bridge = Bridge();
        var input = ui.Host.Input;
        input.SetTouches(T(2, 100, 100, TouchPhase.Began));
        input.SetTouches(T(2, 120, 100, TouchPhase.Moved));
        ui.Host.RunFrames(2);
        Assert.Equal(2, bridge.dragFingerIndex);   // no Game record: the drag is followed all the same
        input.SetTouches(T(2, 120, 100, TouchPhase.Ended));
        input.ClearTouches();
        ui.Host.RunFrames(2);
        Assert.Equal(-1, bridge.dragFingerIndex);
        Assert.Empty(ui.Calls);

        ui.BindGame("OnDragEnd");   // a table with only one of the functions
        MouseDrag(ui);
        Assert.Equal(["OnDragEnd"], ui.CallNames());
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void APinchStartsUpdatesAndEndsOnceAndOnlyAfterItStarted()
    {
        using var ui = new UiHost();
        var bridge = Bridge(withPinch: true);
        ui.BindGame(UiHost.GestureFunctions);
        var input = ui.Host.Input;
        input.SetTouches(T(0, 100, 100, TouchPhase.Began), T(1, 200, 100, TouchPhase.Began));
        input.SetTouches(T(0, 90, 100, TouchPhase.Moved), T(1, 210, 100, TouchPhase.Moved));
        input.SetTouches(T(0, 80, 100, TouchPhase.Moved), T(1, 210, 100, TouchPhase.Moved));
        input.SetTouches(T(0, 70, 100, TouchPhase.Moved), T(1, 210, 100, TouchPhase.Moved));
        ui.Host.RunFrames(4);
        Assert.True(bridge.Pinching);
        input.SetTouches(T(0, 70, 100, TouchPhase.Ended), T(1, 210, 100, TouchPhase.Stationary));
        input.ClearTouches();
        ui.Host.RunFrames(3);
        var pinch = ui.Calls.Where(c => c.Name.StartsWith("OnPinch", StringComparison.Ordinal)).ToList();
        Assert.Equal(["OnPinchStart", "OnPinchUpdate", "OnPinchUpdate", "OnPinchEnd"], pinch.Select(c => c.Name));
        Assert.All(pinch, c => Assert.IsType<PinchGesture>(Assert.Single(c.Args)));
        Assert.False(bridge.Pinching);
    }

    [Fact]
    public void ScriptsReadTheGestureRecordThroughTheRegistrations()
    {
        using var ui = new UiHost();
        LuaExportRegistry.Register(ui.Lua);
        Bridge();
        ui.Lua.DoString("Game = { OnDragStart = function(g) Test.Record('start', g.Phase, g.State, g.PreviousState) end }");
        ProjectManager.m_LuaGame = ProjectManager.LuaGame.Bind(ui.Lua.GetTable("Game")!);
        MouseDrag(ui);
        Assert.True(ui.Errors.Count == 0, string.Join("\n", ui.Errors));
        var call = Assert.Single(ui.Calls);
        Assert.Equal(new object?[] { 1.0, 1.0, 0.0 }, call.Args.Select(a => a is null ? null : (object)Convert.ToDouble(a)));
        Assert.Empty(ui.Errors);
    }
}
