// The frame-rate label: its text in half-second windows of real time.
using System.Globalization;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Runs ShowFPS at a fixed 1/60 s per frame, so the rate it should measure is known, and then takes
/// it through disabling, enabling and destruction. ShowFPS.Instance follows those steps at once.
/// </summary>
public class ShowFPSTests
{
    [Fact]
    public void ShowsZeroUntilTheFirstWindowClosesThenTheMeasuredRate()
    {
        using var ui = new UiHost();
        ui.Host.Clock.FrameDelta = 1.0 / 60;
        var root = new SceneObject("ProjectManager");
        var fps = root.AddComponent<ShowFPS>();
        Assert.Same(fps, ShowFPS.Instance);
        fps.sSPing = 12.5f;
        fps.cSPing = 3f;
        Assert.Equal((12.5f, 3f), (fps.sSPing, fps.cSPing));
        // Two frames are about 0.03 s, far short of a half-second window, so the label exists but
        // still shows its starting text.
        ui.Host.RunFrames(2);
        var label = fps.Label!;
        Assert.Equal("FPS:0.00", label.Value);
        Assert.Equal(18, label.FontSize);
        Assert.NotNull(label.SceneObject.GetComponentInParent<Canvas>());
        ui.Host.RunFrames(70);   // the second window: the first also counts the frame it started in
        Assert.StartsWith("FPS:", label.Value, StringComparison.Ordinal);
        Assert.InRange(float.Parse(label.Value["FPS:".Length..], CultureInfo.InvariantCulture), 59f, 61f);

        fps.Enabled = false;
        Assert.False(label.SceneObject.ActiveInHierarchy);
        Assert.Null(ShowFPS.Instance);
        fps.Enabled = true;
        Assert.Same(fps, ShowFPS.Instance);
        SceneObject.DestroyImmediate(fps);
        Assert.Null(ShowFPS.Instance);
        // Instance is cleared by the destruction itself, while the label's object is checked only
        // after one more frame.
        ui.Host.RunFrames(1);
        Assert.False(SceneObject.IsAlive(label.SceneObject));
    }
}
