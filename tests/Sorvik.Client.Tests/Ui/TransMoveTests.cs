// Timed UI slides: linear path by the wall clock, exact end and one call, zero time, the scroll view's inertia.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Moves elements with TransMove and compares their local position frame by frame with the expected
/// straight path. MoveBy takes an offset from the current position, a time in seconds and an
/// optional Lua function to call at the end; the movement itself happens in the frames that follow.
/// While a move runs, a nearby ScrollRect has its inertia switched off, and it gets the setting
/// back when the move ends. Host supplies the exact frame time and a global Done function whose
/// calls land in the host's Calls.
/// </summary>
public class TransMoveTests
{
    /// <summary>Frames of 1/16 s, exact in binary: 4 frames are 250 ms, 8 frames 500 ms.</summary>
    private static UiHost Host()
    {
        var ui = new UiHost();
        ui.Host.Clock.FrameDelta = 1.0 / 16;
        ui.Lua.DoString("function Done(...) Test.Record('done', ...) end");
        return ui;
    }

    [Fact]
    public void TheElementSlidesLinearlyAndIsExactlyAtTheEndOnTheFirstFrameAtOrAfterTheTimeThenTheFunctionRunsOnce()
    {
        using var ui = Host();
        var item = new SceneObject("Item", new SceneObject("Panel"));
        var move = item.AddComponent<TransMove>();
        // 100 units in 0.5 s are 12.5 per frame: 50 after four frames, 87.5 after seven, and the
        // end in the eighth, the frame in which Done is also called.
        move.MoveBy(new Vector3(100, 0, 0), 0.5f, ui.Lua.GetFunction("Done"));
        ui.Host.RunFrames(4);
        Assert.Equal(new Vector3(50, 0, 0), item.Transform.LocalPosition);
        ui.Host.RunFrames(3);
        Assert.Equal(87.5f, item.Transform.LocalPosition.X);
        Assert.Empty(ui.Calls);
        ui.Host.RunFrame();
        Assert.Equal(new Vector3(100, 0, 0), item.Transform.LocalPosition);
        Assert.Equal(["done"], ui.CallNames());
        // Further frames must neither move the element nor call the function again.
        ui.Host.RunFrames(3);
        Assert.Single(ui.Calls);
        Assert.False(move._isRunning);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void AZeroTimeEndsOnTheNextFrameAndScriptsStartMovesThroughTheRegistrations()
    {
        using var ui = Host();
        LuaExportRegistry.Register(ui.Lua);
        var item = new SceneObject("Item");
        item.Transform.LocalPosition = new Vector3(1, 2, 3);
        var move = item.AddComponent<TransMove>();
        ui.Lua.DoString("function Use(t, v) t:MoveBy(v, 0, Done) end");
        ui.Lua.GetFunction("Use")!.Call(move, new Vector3(10, -2, 0.5f));
        // Even with no time to wait, MoveBy itself neither moves the element nor calls the
        // function; both happen in the next frame.
        Assert.Empty(ui.Calls);
        ui.Host.RunFrame();
        Assert.Equal(new Vector3(11, 0, 3.5f), item.Transform.LocalPosition);
        Assert.Equal(["done"], ui.CallNames());
        // without a function the move still ends
        ui.Lua.DoString("function Use2(t, v) t:MoveBy(v, 0.1, nil) end");
        ui.Lua.GetFunction("Use2")!.Call(move, new Vector3(-11, 0, 0));
        // Two frames are 0.125 s, the first multiple of 1/16 s past the 0.1 s asked for. The
        // element lands on the end and does not run beyond it.
        ui.Host.RunFrames(2);
        Assert.Equal(new Vector3(0, 0, 3.5f), item.Transform.LocalPosition);
        Assert.Single(ui.Calls);
        Assert.True(ui.Errors.Count == 0, string.Join("\n", ui.Errors));
    }

    [Theory]
    [InlineData(1, true)]    // scroll view on the parent
    [InlineData(2, true)]    // on the grandparent: the element sits in the scroll view's content
    [InlineData(3, false)]   // further up: not looked for
    public void AScrollViewOnTheParentOrGrandparentHasNoInertiaDuringTheMove(int levelsUp, bool found)
    {
        using var ui = Host();
        var scroll = new SceneObject("Scroll", asRect: true);
        var view = scroll.AddComponent<ScrollRect>();
        var parent = scroll;
        // Adds levelsUp - 1 objects between the scroll view and the element: none for 1, so the
        // scroll view is the parent itself, and two for 3.
        for (int i = 1; i < levelsUp; i++) parent = new SceneObject("Level" + i, parent, asRect: true);
        var move = new SceneObject("Item", parent, asRect: true).AddComponent<TransMove>();
        move.MoveBy(new Vector3(0, 40, 0), 0.25f, null);
        Assert.Equal(found ? view : null, move._parentSR);
        Assert.Equal(!found, view.Inertia);
        // Halfway through the four-frame move the inertia must still be off; two frames later the
        // move has ended and it is back on.
        ui.Host.RunFrames(2);
        Assert.Equal(!found, view.Inertia);
        ui.Host.RunFrames(2);
        Assert.False(move._isRunning);
        Assert.True(view.Inertia);
    }

    [Fact]
    public void ANewMoveDuringAMoveStartsFromTheCurrentPositionAndTheScrollViewGetsItsInertiaBackAtTheEnd()
    {
        using var ui = Host();
        var scroll = new SceneObject("Scroll", asRect: true);
        var view = scroll.AddComponent<ScrollRect>();
        var content = new SceneObject("Content", scroll, asRect: true);
        var move = new SceneObject("Item", content, asRect: true).AddComponent<TransMove>();
        move.MoveBy(new Vector3(100, 0, 0), 0.5f, ui.Lua.GetFunction("Done"));
        ui.Host.RunFrames(4);
        move.MoveBy(new Vector3(0, 10, 0), 0.25f, null);
        // The second move begins where the first had got to, and the 50 units the first had left
        // are dropped: the end is (50, 10, 0), not (100, 10, 0).
        Assert.Equal(new Vector3(50, 0, 0), move._posBegin);
        ui.Host.RunFrames(4);
        Assert.Equal(new Vector3(50, 10, 0), move.Transform.LocalPosition);
        Assert.Empty(ui.Calls);   // the first move's function was replaced
        Assert.False(move._isRunning);
        Assert.True(view.Inertia);   // the setting saved by the first move, not the one it had switched off
    }

    [Theory]
    [InlineData(-3600.0)]   // the device clock set back an hour mid-slide
    [InlineData(3600.0)]    // or forward an hour
    public void AWallClockStepDuringTheSlideKeepsTheElementOnItsPathAndTheEndOnTime(double stepSeconds)
    {
        using var ui = Host();
        var item = new SceneObject("Item");
        // A start other than 0 shows that the path is the start plus the covered share of the
        // offset: 130 + 100 x 0.375 = 167.5 in the third frame.
        item.Transform.LocalPosition = new Vector3(130, 0, 0);
        var move = item.AddComponent<TransMove>();
        move.MoveBy(new Vector3(100, 0, 0), 0.5f, ui.Lua.GetFunction("Done"));
        ui.Host.RunFrames(2);
        // Two frames, or 25 units, are done when the clock jumps. The next five still gain 12.5
        // each, and the end comes in the eighth frame, so a jump of the wall clock does not count
        // as elapsed time.
        ui.Host.Clock.SetWallClock(DateTime.UtcNow.AddSeconds(stepSeconds));
        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            ui.Host.RunFrame();
            seen.Add(item.Transform.LocalPosition.X);
        }
        Assert.Equal([167.5f, 180f, 192.5f, 205f, 217.5f], seen);
        Assert.Empty(ui.Calls);
        ui.Host.RunFrame();
        Assert.Equal(230f, item.Transform.LocalPosition.X);
        Assert.Equal(["done"], ui.CallNames());
    }
}
