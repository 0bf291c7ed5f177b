// Camera shakes: the alternating steps and the return to rest, a shake ignored while one runs, the sign kept between shakes.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

public class ShakeCameraTests
{
    private static readonly Vector3 Rest = new(1, 2, -10);

    /// <summary>Frames of 1/16 s: longer than a step (1/30 s), so every frame of a shake takes one step.</summary>
    private static (UiHost Ui, ShakeCamera Shaker, Transform Cam) Rig(bool setCamera = true)
    {
        var ui = new UiHost();
        ui.Host.Clock.FrameDelta = 1.0 / 16;
        var cam = new SceneObject("MainCamera");
        cam.AddComponent<Camera>();
        cam.Transform.LocalPosition = Rest;
        var shaker = new SceneObject("Shaker").AddComponent<ShakeCamera>();
        if (setCamera) shaker.SetCamera(cam);
        return (ui, shaker, cam.Transform);
    }

    private static List<Vector3> Frames(UiHost ui, Transform cam, int n, Action<int>? each = null)
    {
        var seen = new List<Vector3>();
        for (int i = 0; i < n; i++)
        {
            ui.Host.RunFrame();
            seen.Add(cam.LocalPosition);
            each?.Invoke(i);
        }
        return seen;
    }

    private static Vector3 At(float offset) => Rest + new Vector3(offset, offset, offset);

    [Fact]
    public void AShakeStepsWithAlternatingSignsThenReturnsToRestAndAShakeDuringItChangesNothing()
    {
        var (ui, shaker, cam) = Rig();
        using var _ = ui;
        shaker.Shake(3, 2);
        var seen = Frames(ui, cam, 6, i => { if (i == 0) shaker.Shake(5, 9); });
        Assert.Equal([At(-0.2f), At(0.2f), At(-0.2f), Rest, Rest, Rest], seen);
        Assert.False(shaker.isshakeCamera);
        Assert.Equal(0, shaker.nCount);
        // an odd count left the sign flipped: the next shake starts the other way
        shaker.Shake(2, 1);
        Assert.Equal([At(0.1f), At(-0.1f), Rest], Frames(ui, cam, 3));
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void WithoutACameraAShakeDoesNotStartAndADestroyedCameraEndsTheShake()
    {
        var (ui, shaker, cam) = Rig(setCamera: false);
        using var _ = ui;
        shaker.Shake(3, 1);
        Assert.False(shaker.isshakeCamera);
        ui.Host.RunFrame();
        Assert.Equal(Rest, cam.LocalPosition);
        shaker.SetCamera(cam.SceneObject);
        shaker.Shake(3, 1);
        ui.Host.RunFrame();
        SceneObject.DestroyImmediate(cam.SceneObject);
        ui.Host.RunFrames(2);
        Assert.False(shaker.isshakeCamera);
        Assert.Empty(ui.Errors);
    }
}
