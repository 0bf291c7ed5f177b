// Scripted input: per-frame key edges, mouse buttons, wheel and touches emulated from the mouse.
using System.Numerics;

namespace Sorvik.Engine.Tests;

/// <summary>
/// Events are scripted on the host's input object, take effect when a frame runs, and are read back
/// through the static Input class. The state read after RunFrame is that of the frame just run, so
/// the number of frames between steps matters.
/// </summary>
public class InputTests : IDisposable
{
    private readonly TestHost m_T = new();

    public void Dispose() => m_T.Dispose();

    [Fact]
    public void KeysAreDownOnOneFrameHeldAfterAndUpOnTheReleaseFrame()
    {
        var input = m_T.Host.Input;
        // Press and release are both scripted before the first frame, yet they are spread over
        // two: down in the first, up in the second. A key tapped between two frames is therefore
        // not lost.
        input.PressKey(Key.Escape);
        input.ReleaseKey(Key.Escape);
        m_T.Host.RunFrame();
        Assert.True(Input.GetKeyDown(Key.Escape) && Input.GetKey(Key.Escape) && !Input.GetKeyUp(Key.Escape));
        m_T.Host.RunFrame();
        Assert.True(Input.GetKeyUp(Key.Escape) && !Input.GetKey(Key.Escape) && !Input.GetKeyDown(Key.Escape));
        m_T.Host.RunFrame();
        Assert.False(Input.GetKeyUp(Key.Escape));

        input.PressKey(Key.A);
        // The down edge belongs to the first of these three frames; by the third the key is merely
        // held.
        m_T.Host.RunFrames(3);
        Assert.True(Input.GetKey(Key.A));
        Assert.False(Input.GetKeyDown(Key.A));
    }

    [Fact]
    public void ClickGivesATouchThatBeginsAndEnds()
    {
        var input = m_T.Host.Input;
        input.Click(new Vector2(100, 200));
        // The wheel movement is scripted after the click and shows up in the second frame,
        // together with the button's release. It lasts one frame and reads zero in the third.
        input.Scroll(1.5f);
        m_T.Host.RunFrame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(100, 200), Input.MousePosition);
        Assert.Equal(1, Input.TouchCount);
        var t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Began, t.Phase);
        Assert.Equal(new Vector2(100, 200), t.Position);

        m_T.Host.RunFrame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(0, 1.5f), Input.MouseScrollDelta);
        // The touch still exists on the release frame, with phase Ended, and leaves the count one
        // frame later.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);

        m_T.Host.RunFrame();
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
    }

    [Fact]
    public void DraggingMovesTheTouch()
    {
        var input = m_T.Host.Input;
        input.SetMouse(new Vector2(10, 10));
        input.MouseDown();
        m_T.Host.RunFrame();
        input.SetMouse(new Vector2(30, 15));
        m_T.Host.RunFrame();
        var t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // The delta is measured from the previous frame's position: (30 - 10, 15 - 10) = (20, 5).
        Assert.Equal(new Vector2(20, 5), t.DeltaPosition);
        m_T.Host.RunFrame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
    }

    [Theory]
    [InlineData(null, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("none", NetworkReachability.NotReachable)]
    [InlineData("carrier", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("LOCAL", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void ReachabilityComesFromTheOptions(string? setting, NetworkReachability expected)
    {
        var options = new HostOptions { DataRoot = m_T.DataRoot };
        // A null setting leaves the default of the options in place, which reports a local
        // network. The upper-case row shows that parsing ignores case.
        if (setting is not null)
        {
            Assert.True(HostOptions.TryParseNetwork(setting, out var n));
            options.Network = n;
        }
        // The fixture's host must end before a second one starts over the same data root. The
        // fixture disposes it again after the test, so a repeated Dispose has to be harmless.
        m_T.Host.Dispose();
        using var host = new HeadlessHost(options);
        Assert.Equal(expected, Application.InternetReachability);
        Assert.False(HostOptions.TryParseNetwork("wifi", out _));
    }
}
