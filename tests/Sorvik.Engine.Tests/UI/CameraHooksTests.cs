// What a camera render tells the scene: renderers it sees hear it first, post-process steps turn its picture after.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

/// <summary>
/// Checks the callbacks around Camera.Render and the camera's matrices. Small components put on
/// scene objects act as probes: Listener records the current camera when it is notified, and Invert
/// changes the picture in a way that one pixel reveals. The cameras that render draw into 8 by 8
/// textures, and the tests call Render directly, without running frames.
/// </summary>
public class CameraHooksTests
{
    private sealed class Listener : Component, IWillRenderObjectHandler
    {
        /// <summary>
        /// One entry per notification, holding the camera current at that moment, so both count and
        /// sender can be compared.
        /// </summary>
        public readonly List<Camera?> Heard = new();
        public void OnWillRenderObject() => Heard.Add(Camera.Current);
    }

    // Inverts the red channel of the rendered picture.
    private sealed class Invert : Component, IRenderImageHandler
    {
        /// <summary>
        /// Only red changes; the result has to be written to the destination to reach the next step
        /// or the target.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            var px = source.GetPixels32();
            for (int i = 0; i < px.Length; i++) px[i].R = (byte)(255 - px[i].R);
            destination.SetPixels32(px);
        }
    }

    /// <summary>
    /// A layer is seen when its bit is in the mask: layer 3 matches -1 and 1 &lt;&lt; 3, but not 1
    /// &lt;&lt; 2.
    /// </summary>
    [Theory]
    [InlineData(3, -1, true, true)]
    [InlineData(3, 1 << 3, true, true)]
    [InlineData(3, 1 << 2, true, false)]       // layer outside the culling mask
    [InlineData(0, -1, false, false)]          // renderer disabled
    public void RenderersTheCameraSeesHearItBeforeItRenders(int layer, int mask, bool rendererOn, bool heard)
    {
        using var t = new TestHost();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.CullingMask = mask;
        cam.TargetTexture = new RenderTexture(8, 8);
        var o = new SceneObject("Thing") { Layer = layer };
        o.AddComponent<Renderer>().Enabled = rendererOn;
        var listener = o.AddComponent<Listener>();
        cam.Render();
        Assert.Equal(heard ? [cam] : [], listener.Heard);
        // The current camera is set only while rendering and is cleared afterwards.
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void PostProcessStepsTurnThePictureInComponentOrder()
    {
        using var t = new TestHost();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.BackgroundColor = new ColorF(1, 0, 0, 1);
        cam.TargetTexture = new RenderTexture(8, 8);
        cam.SceneObject.AddComponent<Invert>();
        cam.Render();
        Assert.Equal(new Color32(0, 0, 0, 255), cam.TargetTexture.GetPixel(4, 4));
        // Two inversions cancel out, 255 to 0 to 255, so red returns only if both components run
        // and the second receives the first one's output.
        cam.SceneObject.AddComponent<Invert>();
        cam.Render();
        Assert.Equal(new Color32(255, 0, 0, 255), cam.TargetTexture.GetPixel(4, 4));
    }

    [Fact]
    public void TheDefaultViewLooksAlongTheCamerasForwardAxis()
    {
        using var t = new TestHost();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 2, 3);
        // The point lies 5 units ahead on world +Z, yet view space gives -5: the view matrix flips
        // Z, so visible points are negative.
        var ahead = Vector3.Transform(new Vector3(1, 2, 8), cam.WorldToCameraMatrix);
        Assert.Equal(new Vector3(0, 0, -5), ahead);
        cam.Orthographic = false;
        // After the division by W, depth runs from -1 at the near plane to 1 at the far plane.
        var clip = Vector4.Transform(new Vector4(0, 0, -cam.NearClipPlane, 1), cam.ProjectionMatrix);
        Assert.Equal(-1f, clip.Z / clip.W, 4);
        clip = Vector4.Transform(new Vector4(0, 0, -cam.FarClipPlane, 1), cam.ProjectionMatrix);
        Assert.Equal(1f, clip.Z / clip.W, 3);
    }
}
