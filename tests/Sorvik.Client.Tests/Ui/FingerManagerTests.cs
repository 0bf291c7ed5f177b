// The gesture bridge: recognizers added once, gestures passed to the Game functions only when bound, pinch and drag state.
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Drives FingerManager with simulated touches and mouse moves, or with hand-made gesture events,
/// then checks which Game functions were called and what dragFingerIndex and Pinching hold. Bridge
/// builds the object under test and MouseDrag plays one whole drag. Input is set first and taken in
/// as the host runs frames, so frames must run before the results are asserted. Make and the theory
/// at the end go round the recognizers and call the handlers directly. UiHost is created first in
/// each test and collects the calls and errors.
/// </summary>
public class FingerManagerTests
{
    private static Touch T(int id, float x, float y, TouchPhase phase) => new() { FingerId = id, Position = new Vector2(x, y), Phase = phase };

    /// <summary>
    /// A pinch recognizer has to be on the object before LuaInitialize, which adds missing drag and
    /// finger recognizers but no pinch one, so a test that pinches must ask for it here.
    /// </summary>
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
        // The press gets frames of its own before the pointer moves. The move to x = 110 then
        // starts the drag, and the one to (115, 104) gives its single update.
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
        // This recognizer is present before the scripts report ready, so Assert.Same below shows
        // that it is kept, neither replaced nor doubled by the two LuaInitialize calls.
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
        // Start and end pass the same DragGesture object, which changes as the drag goes on. The
        // phase read here, after the release, is therefore Ended, although the object was taken
        // from the OnDragStart call.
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
        // Each SetTouches call stands for the touches of one frame, so a press and a move are two
        // calls followed by two frames. The finger id 2 is what dragFingerIndex must hold during
        // the drag, before it returns to -1.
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
        // The whole drag runs again with the other functions absent from the table. They are
        // passed over without an error, and only the end is recorded.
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
        // The fingers start 100 apart and spread to 120, 130 and 140 over the next three frames,
        // enough for the one start and two updates expected below.
        input.SetTouches(T(0, 100, 100, TouchPhase.Began), T(1, 200, 100, TouchPhase.Began));
        input.SetTouches(T(0, 90, 100, TouchPhase.Moved), T(1, 210, 100, TouchPhase.Moved));
        input.SetTouches(T(0, 80, 100, TouchPhase.Moved), T(1, 210, 100, TouchPhase.Moved));
        input.SetTouches(T(0, 70, 100, TouchPhase.Moved), T(1, 210, 100, TouchPhase.Moved));
        ui.Host.RunFrames(4);
        Assert.True(bridge.Pinching);
        // Finger 0 lifts while finger 1 stays, and then both are gone. That gives two occasions to
        // end the pinch, but the expected list allows just one OnPinchEnd.
        input.SetTouches(T(0, 70, 100, TouchPhase.Ended), T(1, 210, 100, TouchPhase.Stationary));
        input.ClearTouches();
        ui.Host.RunFrames(3);
        // The finger and drag functions are bound too and may be called by the same touches, so
        // the pinch calls are picked out before the order is compared.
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
        // The script reads the three values inside the callback because the record changes during
        // the drag; read after the release they would no longer describe the start.
        ui.Lua.DoString("Game = { OnDragStart = function(g) Test.Record('start', g.Phase, g.State, g.PreviousState) end }");
        ProjectManager.m_LuaGame = ProjectManager.LuaGame.Bind(ui.Lua.GetTable("Game")!);
        MouseDrag(ui);
        // Checked before the call count, so that a script error shows its own text instead of a
        // bare count mismatch.
        Assert.True(ui.Errors.Count == 0, string.Join("\n", ui.Errors));
        var call = Assert.Single(ui.Calls);
        // Converting to double makes the comparison independent of the .NET type in which a Lua
        // number or enum arrives. Expected are phase 1, state 1 and previous state 0.
        Assert.Equal(new object?[] { 1.0, 1.0, 0.0 }, call.Args.Select(a => a is null ? null : (object)Convert.ToDouble(a)));
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void IsOverUIRayCastsEachTouchOrElseAsksForTheMouse()
    {
        using var ui = new UiHost();
        var canvas = UiCanvas.Create();
        UiCanvas.Add(canvas, "Button", new Vector2(400, 300), new Vector2(100, 100)).AddComponent<Button>();
        UiCanvas.Add(canvas, "Panel", new Vector2(1200, 600), new Vector2(300, 300));
        var input = ui.Host.Input;
        var answers = new List<bool>();
        // The frame must run before IsOverUI is read, otherwise the answer would belong to the
        // input of the step before.
        void Answer() { ui.Host.RunFrame(); answers.Add(FingerManager.IsOverUI); }

        input.SetTouches(T(0, 100, 100, TouchPhase.Began), T(1, 400, 300, TouchPhase.Began));   // only the second over the button
        Answer();
        input.SetTouches(T(0, 100, 100, TouchPhase.Stationary), T(1, 800, 100, TouchPhase.Moved)); // neither over anything
        Answer();
        input.ClearTouches();
        input.SetMouse(new Vector2(1200, 600));                                                      // no touch: the mouse over the panel
        Answer();
        input.SetMouse(new Vector2(800, 100));
        Answer();
        Assert.Equal([true, false, true, false], answers);
        LuaExportRegistry.Register(ui.Lua);
        Assert.Equal(false, ui.Lua.DoString("return FingerManager.IsOverUI")[0]);   // scripts read it too

        input.SetMouse(new Vector2(1200, 600));
        ui.Host.RunFrame();
        // The mouse is back over the panel, which gave true above, so the false that follows comes
        // from the missing event system. The touch on the button must give false as well, and
        // neither read may throw.
        SceneObject.DestroyImmediate(EventSystem.Current!.SceneObject);
        Assert.False(FingerManager.IsOverUI);
        input.SetTouches(T(0, 400, 300, TouchPhase.Began));
        ui.Host.RunFrame();
        Assert.False(FingerManager.IsOverUI);
    }

    /// <summary>
    /// Builds a gesture with one finger and no recognizer. GetProperty without flags finds public
    /// properties only, so Phase must stay public, and the non-public Finger constructor must go on
    /// taking just the index.
    /// </summary>
    private static T Make<T>(ContinuousGesturePhase phase, int finger = 0) where T : Gesture, new()
    {
        var g = new T();
        typeof(Gesture).GetProperty(nameof(Gesture.Phase))!.SetValue(g, phase);
        g.Fingers.Add((Finger)Activator.CreateInstance(typeof(Finger), BindingFlags.NonPublic | BindingFlags.Instance, null, [finger], null)!);
        return g;
    }

    /// <summary>
    /// Gesture events straight to the handlers: "P" a pinch, "D" and a finger index a drag, then the phase (N none, S
    /// started, U updated, E ended). Expected: the Game functions called, and the state left behind.
    /// </summary>
    [Theory]
    [InlineData("P:U P:E", "", false, -1)]
    [InlineData("P:S P:U P:U P:E P:E P:U", "OnPinchStart OnPinchUpdate OnPinchUpdate OnPinchEnd", false, -1)]
    [InlineData("P:S P:N", "OnPinchStart OnPinchEnd", false, -1)]
    [InlineData("P:S P:S", "OnPinchStart OnPinchStart", true, -1)]
    [InlineData("D2:S D5:U D5:E", "OnDragStart", false, 2)]
    [InlineData("D2:S D3:S D2:U D3:U D3:E", "OnDragStart OnDragStart OnDragUpdate OnDragEnd", false, -1)]
    [InlineData("D2:S D2:U D2:N D2:U", "OnDragStart OnDragUpdate OnDragEnd", false, -1)]
    public void PinchAndDragStateDecidesWhichEventsReachTheScripts(string events, string expected, bool pinching, int dragFinger)
    {
        using var ui = new UiHost();
        var bridge = new SceneObject("FingerManager").AddComponent<FingerManager>();
        ui.BindGame(UiHost.GestureFunctions);
        // In the row D2:S D3:S D2:U D3:U D3:E the second start moves the followed finger from 2 to
        // 3, so D2:U is dropped, D3:U passes and D3:E resets the index to -1. A None phase ends a
        // running gesture just as E does, after which updates are ignored.
        foreach (var e in events.Split(' '))
        {
            var phase = e[^1] switch
            {
                'S' => ContinuousGesturePhase.Started, 'U' => ContinuousGesturePhase.Updated,
                'E' => ContinuousGesturePhase.Ended, _ => ContinuousGesturePhase.None,
            };
            // The range e[1..^2] cuts the leading letter and the trailing colon and phase, so D2:S
            // leaves 2, and an index of several digits would parse too.
            if (e[0] == 'P') bridge.OnPinch(Make<PinchGesture>(phase));
            else bridge.OnDrag(Make<DragGesture>(phase, int.Parse(e[1..^2], CultureInfo.InvariantCulture)));
        }
        // Without RemoveEmptyEntries an empty expectation would split into one empty name and
        // never match an empty call list.
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), ui.CallNames());
        Assert.Equal((pinching, dragFinger), (bridge.Pinching, bridge.dragFingerIndex));
    }
}
