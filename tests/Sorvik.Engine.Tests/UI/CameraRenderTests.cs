// Cameras rendered into textures, read back and encoded, with the particle systems in the world they see; particle
// systems emit, loop, stop and report their state.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

public class CameraRenderTests
{
    /// <summary>The capture the launch telemetry makes: cameras into a temporary target, pixels read back, JPEG.</summary>
    internal static Texture2D Capture(int width, int height, params Camera[] cameras)
    {
        var rt = RenderTexture.GetTemporary(width, height);
        foreach (var cam in cameras)
        {
            var old = cam.TargetTexture;
            cam.TargetTexture = rt;
            cam.Render();
            cam.TargetTexture = old;
        }
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        var shot = new Texture2D(width, height, TextureFormat.RGB24);
        shot.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        shot.Apply();
        RenderTexture.Active = previous;
        RenderTexture.ReleaseTemporary(rt);
        return shot;
    }

    [Fact]
    public void CamerasRenderTheirCanvasesIntoATextureThatReadsBackAndEncodesAsJpeg()
    {
        using var t = new TestHost();
        BootScene.Create();
        var camera = SceneObject.FindByName("UICamera")!.GetComponent<Camera>()!;
        camera.BackgroundColor = new ColorF(0, 0, 1);
        var gengxin = SceneObject.FindByName("Gengxin")!;
        gengxin.GetComponent<CanvasBackground>()!.Enabled = false;
        var box = new SceneObject("Box", gengxin, asRect: true);
        var rt = box.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(800, 450);                 // the lower left quarter of the screen
        box.AddComponent<Image>().Color = new ColorF(1, 0, 0);
        t.Host.RunFrame();

        var shot = Capture(160, 90, camera);
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel(20, 80));   // row 0 is the top: the box is below
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel(140, 10));
        byte[] jpg = shot.EncodeToJPG(25);
        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        var back = StbImageSharp.ImageResult.FromMemory(jpg, StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((160, 90), (back.Width, back.Height));
        int i = (80 * 160 + 20) * 3;
        Assert.True(back.Data[i] > 200 && back.Data[i + 2] < 60, "red survives the encoding");

        var other = new SceneObject("Main").AddComponent<Camera>();  // a camera no canvas names: only its colour
        other.BackgroundColor = new ColorF(0, 1, 0);
        other.Depth = -1;
        var green = Capture(16, 9, other);
        Assert.Equal(new Color32(0, 255, 0, 255), green.GetPixel(3, 3));
        var both = Capture(16, 9, other, camera);              // the UI camera clears: its picture wins
        Assert.Equal(new Color32(255, 0, 0, 255), both.GetPixel(2, 8));
    }

    [Fact]
    public void ACameraDrawsTheParticleSystemsInTheWorldItSeesAtTheirProjectedPlaceAndSize()
    {
        using var t = new TestHost();
        BootScene.Create();
        var camera = SceneObject.FindByName("UICamera")!.GetComponent<Camera>()!;   // orthographic, size 5, at the origin
        camera.BackgroundColor = new ColorF(0, 0, 0);
        SceneObject.FindByName("Gengxin")!.GetComponent<CanvasBackground>()!.Enabled = false;
        var effect = new SceneObject("Effect");
        var ps = effect.AddComponent<ParticleSystem>();
        ps.Emission.Enabled = false;
        ps.Main.StartSize = 2;
        ps.Main.StartColor = new ColorF(1, 0, 0);
        ps.Emit(1);
        var red = new Color32(255, 0, 0, 255);
        // Captured at a tenth of the screen: the middle is (80, 45); 900 screen rows span 10 world units.
        (bool Middle, bool Off) Shot(Vector3 at, int offset)
        {
            effect.Transform.Position = at;
            var shot = Capture(160, 90, camera);
            return (shot.GetPixel(80, 45) == red, shot.GetPixel(80 + offset, 45) == red);
        }

        Assert.Equal((true, false), Shot(new Vector3(0, 0, 10), 10));       // 2 units: 18 px wide
        Assert.Equal((true, true), Shot(new Vector3(0, 0, 10), 8));
        Assert.Equal((false, false), Shot(new Vector3(0, 0, -10), 0));      // behind the camera
        effect.Layer = 5;
        camera.CullingMask = ~(1 << 5);
        Assert.Equal((false, false), Shot(new Vector3(0, 0, 10), 0));       // a layer the camera does not see
        camera.CullingMask = -1;
        camera.Orthographic = false;                                         // 60 degrees: 11.5 units high at distance 10
        Assert.Equal((true, true), Shot(new Vector3(0, 0, 10), 6));
        Assert.Equal((true, false), Shot(new Vector3(0, 0, 20), 6));        // twice as far, half as large
    }

    [Fact]
    public void ParticleSystemsEmitLoopStopAndClear()
    {
        using var t = new TestHost();
        t.Host.Clock.FrameDelta = 0.1;
        var o = new SceneObject("Effect");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.Duration = 1f;
        ps.Main.StartLifetime = 0.5f;
        ps.Emission.RateOverTime = 20;
        var child = new SceneObject("Sparks", o).AddComponent<ParticleSystem>();
        child.Emission.Enabled = false;
        Assert.True(ps.IsPlaying);                             // plays on awake
        t.Host.RunFrames(5);
        Assert.InRange(ps.ParticleCount, 8, 10);
        t.Host.RunFrames(6);                                   // duration over: no more emission, particles die out
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        t.Host.RunFrames(6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);

        ps.Main.Loop = true;
        ps.Play();
        t.Host.RunFrames(15);
        Assert.True(ps.IsPlaying && ps.IsEmitting);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.False(ps.IsPlaying);
        Assert.False(child.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(3);
        Assert.Equal(3, ps.ParticleCount);
        Assert.True(ps.IsAlive());
    }
}
