// The gesture recognizers: finger down and up, one-finger drags and two-finger pinches, sent as messages by name.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

/// <summary>
/// Drives the gesture recognizers through a headless scene and compares the exact sequence of
/// messages they send. Each test puts the recognizers and a Bridge on one SceneObject; the Bridge's
/// handlers are reached by method name, and each appends one formatted line to Seen. Input is
/// supplied first, frames are run to process it, and the whole list is asserted at the end, so
/// order, number and payload are checked together.
/// </summary>
public class GestureTests
{
    private sealed class Bridge : Component
    {
        public List<string> Seen { get; } = new();
        private void OnDrag(DragGesture g) => Seen.Add($"drag {g.Phase} {g.Fingers[0].Index} {g.DeltaMove.X},{g.DeltaMove.Y}");
        private void OnPinch(PinchGesture g) => Seen.Add($"pinch {g.Phase} {g.Delta} {g.Gap}");
        private void OnFingerDown(FingerDownEvent e) => Seen.Add($"down {e.Finger.Index} {e.Selection?.Name}");
        private void OnFingerUp(FingerUpEvent e) => Seen.Add($"up {e.Finger.Index} {e.TimeHeldDown:0.##}");
    }

    private static Touch T(int id, float x, float y, TouchPhase phase) => new() { FingerId = id, Position = new Vector2(x, y), Phase = phase };

    /// <summary>
    /// The press at (200, 200) hits the centre of the panel, whose Image makes it the finger's
    /// Selection. The drag starts only at (210, 196), and its first delta counts from the press
    /// point, not from the tolerated (203, 200): 10,-4. The next delta is relative to the previous
    /// frame: 3,-2.
    /// </summary>
    [Fact]
    public void DragFromTheMouseTouchAndFingerEventsReachTheObjectsHandlersByName()
    {
        using var ui = new UiScene();
        var panel = ui.Add("Panel", new Vector2(200, 200), new Vector2(200, 200));
        panel.AddComponent<Image>();
        var host = new SceneObject("FingerManager");
        host.AddComponent<DragRecognizer>();
        host.AddComponent<FingerDownDetector>();
        host.AddComponent<FingerUpDetector>();
        var bridge = host.AddComponent<Bridge>();
        var input = ui.Host.Input;
        input.SetMouse(new Vector2(200, 200));
        input.MouseDown();
        ui.Host.RunFrames(2);
        input.SetMouse(new Vector2(203, 200));                  // inside the tolerance
        ui.Host.RunFrame();
        input.SetMouse(new Vector2(210, 196));
        ui.Host.RunFrame();
        input.SetMouse(new Vector2(213, 194));
        ui.Host.RunFrame();
        input.MouseUp();
        ui.Host.RunFrames(2);
        Assert.Equal(["down 0 Panel", "drag Started 0 10,-4", "drag Updated 0 3,-2", "drag Ended 0 0,0", "up 0 0.08"], bridge.Seen);
    }

    [Fact]
    public void PinchStartsUpdatesAndEndsWithTheGapBetweenTwoFingers()
    {
        using var ui = new UiScene();
        var host = new SceneObject("FingerManager");
        host.AddComponent<PinchRecognizer>();
        var bridge = host.AddComponent<Bridge>();
        var input = ui.Host.Input;
        // The touch states are all supplied before any frame runs and are then played back in
        // order. The gap goes 100, 102, 120, 130: Started reports 20 against the original 100,
        // Updated reports 10 against 120.
        input.SetTouches(T(0, 100, 100, TouchPhase.Began), T(1, 200, 100, TouchPhase.Began));
        input.SetTouches(T(0, 98, 100, TouchPhase.Moved), T(1, 200, 100, TouchPhase.Stationary));   // 2 px: not yet
        input.SetTouches(T(0, 90, 100, TouchPhase.Moved), T(1, 210, 100, TouchPhase.Moved));
        input.SetTouches(T(0, 80, 100, TouchPhase.Moved), T(1, 210, 100, TouchPhase.Moved));
        input.SetTouches(T(0, 80, 100, TouchPhase.Ended), T(1, 210, 100, TouchPhase.Stationary));
        input.ClearTouches();
        ui.Host.RunFrames(8);
        Assert.Equal(["pinch Started 20 120", "pinch Updated 10 130", "pinch Ended 0 130"], bridge.Seen);
    }
}
