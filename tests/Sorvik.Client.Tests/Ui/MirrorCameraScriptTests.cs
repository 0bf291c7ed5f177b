// The planar mirror: one reflection render a viewing render, the render state around it, the reflected view and
// oblique near plane, the recursive mode, and the reflection texture following its size setting.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Renders a viewer camera in front of a planar mirror and checks the reflection render that this
/// sets off. MakeRig builds viewer, surface and mirror camera and runs one frame so that the
/// scripts are set up; each test then changes settings and renders the viewer or runs another
/// frame. RenderProbe sits on the mirror camera and notes the state during the reflection, which is
/// restored by the time the viewer's render returns. Assertions therefore use the probe for values
/// during the render and the live objects for values after it.
/// </summary>
public class MirrorCameraScriptTests
{
    // Records, on the mirror camera, each render and the state it ran in.
    private sealed class RenderProbe : Component, IRenderImageHandler
    {
        public readonly List<(bool Inverted, int Lights, float Far, Vector3 Position, Matrix4x4 View, Matrix4x4 Projection, int Mask, bool Keyword)> Renders = new();
        public Material? Material;

        /// <summary>
        /// Called within the mirror camera's render, while the temporary culling, light count, far
        /// plane and position are still in force.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            var cam = GetComponent<Camera>()!;
            Renders.Add((GL.InvertCulling, QualitySettings.PixelLightCount, cam.FarClipPlane, cam.Transform.Position,
                cam.WorldToCameraMatrix, cam.ProjectionMatrix, cam.CullingMask, Material!.IsKeywordEnabled("MIRROR_RECURSION")));
            // An image handler has to fill the destination itself; without this copy the
            // reflection texture would not get the picture.
            Graphics.Blit(source, destination);
        }
    }

    private sealed class Rig
    {
        public required Camera Viewer;
        public required MirrorScript Settings;
        public required Renderer Surface;
        public required Material Shared;
        public required MirrorCameraScript Mirror;
        public required RenderProbe Probe;
    }

    // A viewer at (0, 5, -10) and a mirror whose plane is y = 0, facing up; the mirror camera sees the surface's layer.
    private static Rig MakeRig(UiHost ui, bool recursion = false)
    {
        var viewer = new SceneObject("Viewer").AddComponent<Camera>();
        viewer.Orthographic = false;
        viewer.Transform.Position = new Vector3(0, 5, -10);
        viewer.TargetTexture = new RenderTexture(32, 32);
        var root = new SceneObject("Mirror");
        var settings = root.AddComponent<MirrorScript>();
        settings.NormalIsForward = false;
        settings.MirrorRecursion = recursion;
        var surfaceObject = new SceneObject("Surface", root);
        var shared = new Material(Shader.Find("Unlit/Texture")!);
        var surface = surfaceObject.AddComponent<Renderer>();
        surface.SharedMaterial = shared;
        surfaceObject.AddComponent<MirrorReflectionScript>();
        var camObject = new SceneObject("MirrorCamera", root);
        camObject.AddComponent<Camera>();
        var mirror = camObject.AddComponent<MirrorCameraScript>();
        // The surface must be linked before the frame below, in which the mirror sets up its
        // texture and the renderer's material.
        mirror.MirrorObject = surfaceObject;
        var probe = camObject.AddComponent<RenderProbe>();
        ui.Host.RunFrame();
        // Taken after the frame because the renderer has its own material by then; the shared one
        // would not show the recursion keyword.
        probe.Material = surface.SharedMaterial;
        return new Rig { Viewer = viewer, Settings = settings, Surface = surface, Shared = shared, Mirror = mirror, Probe = probe };
    }

    [Fact]
    public void AViewingRenderRendersTheReflectionOnceAndRestoresTheRenderState()
    {
        using var ui = new UiHost();
        var rig = MakeRig(ui);
        var cam = rig.Mirror.cameraObject!;
        Vector3 home = cam.Transform.Position;
        float far = cam.FarClipPlane;
        rig.Settings.FarClipPlane = 250f;

        // Rendered twice to show that whatever stops the mirror from reflecting itself is released
        // again: a block left standing would give one probe entry instead of two.
        rig.Viewer.Render();
        rig.Viewer.Render();

        // The mirror camera sees the surface too, yet each viewing render gives one reflection render.
        Assert.Equal(2, rig.Probe.Renders.Count);
        var r = rig.Probe.Renders[0];
        Assert.True(r.Inverted);
        Assert.Equal(2, r.Lights);
        Assert.Equal(250f, r.Far);
        // The mirror camera's place at y = 0, reflected in the plane y = 0.07, lands at 2 * 0.07 -
        // 0 = 0.14.
        Assert.Equal(0.14f, r.Position.Y, 3);                      // its own place mirrored in the plane moved by 0.07
        Assert.False(r.Keyword);
        Assert.False(GL.InvertCulling);
        Assert.Equal(4, QualitySettings.PixelLightCount);
        Assert.Equal(far, cam.FarClipPlane);
        Assert.Equal(home, cam.Transform.Position);

        // The reflected view: a point above the plane is seen where the viewer would see its mirror image.
        var above = new Vector3(1, 2, 3);
        // Reflecting y = 2 in the plane y = 0.07 gives 0.14 - 2 = -1.86. The viewer's view of that
        // image must equal the mirror's view of the real point.
        Assert.Equal(Vector3.Transform(new Vector3(1, -2 + 0.14f, 3), rig.Viewer.WorldToCameraMatrix),
            Vector3.Transform(above, r.View), new Vector3Comparer(1e-4f));
        // The oblique near plane: points of the clipping plane land on the near clip depth.
        foreach (var onPlane in new[] { new Vector3(0, 0.07f, 0), new Vector3(3, 0.07f, 7), new Vector3(-2, 0.07f, 20) })
        {
            // The vectors keep their w part through both matrices, since the depth is only known
            // after dividing by it; -1 is the near end of the clip range.
            var clip = Vector4.Transform(Vector4.Transform(new Vector4(onPlane, 1), r.View), r.Projection);
            Assert.Equal(-1f, clip.Z / clip.W, 3);
        }
        // The renderer got its own material carrying the reflection; the shared one is untouched.
        Assert.NotSame(rig.Shared, rig.Surface.SharedMaterial);
        Assert.Same(rig.Mirror.reflectionTexture, rig.Surface.SharedMaterial!.MainTexture);
        Assert.Null(rig.Shared.MainTexture);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void NothingRendersOutsideACameraRenderOrWithTheMirrorRendererOff()
    {
        using var ui = new UiHost();
        var rig = MakeRig(ui);
        rig.Mirror.RenderMirror();                 // no camera is rendering
        rig.Surface.Enabled = false;
        rig.Viewer.Render();
        // Switched on again so that the next render tests the disabled mirror script alone.
        rig.Surface.Enabled = true;
        rig.Mirror.Enabled = false;
        rig.Viewer.Render();
        Assert.Empty(rig.Probe.Renders);
        Assert.Null(rig.Mirror.reflectionTexture);  // disabling drops the texture
    }

    [Fact]
    public void TheRecursiveModeFlipsTheProjectionAndLeavesOutTheWaterLayer()
    {
        using var ui = new UiHost();
        var rig = MakeRig(ui, recursion: true);
        rig.Settings.ReflectLayers = 0b1_0011;
        rig.Viewer.Render();
        var r = Assert.Single(rig.Probe.Renders);
        Assert.True(r.Keyword);
        // Of the layers 0, 1 and 4 in 0b1_0011, layer 4 is taken out, which leaves 0b0011.
        Assert.Equal(0b0011, r.Mask);
        Assert.True(r.Inverted);
        var plain = rig.Mirror.cameraObject!;
        // The recursive projection has the sign of its horizontal scale reversed, compared with
        // the camera's ordinary projection.
        Assert.Equal(-1f * (Matrix4x4.Identity * Projection(plain)).M11, r.Projection.M11, 4);
    }

    /// <summary>
    /// Gets the projection the camera computes from its own settings by dropping the assigned
    /// matrix for a moment. The assigned one is put back, so the camera is left as it was.
    /// </summary>
    private static Matrix4x4 Projection(Camera cam)
    {
        var saved = cam.ProjectionMatrix;
        cam.ResetProjectionMatrix();
        var m = cam.ProjectionMatrix;
        cam.ProjectionMatrix = saved;
        return m;
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 2.5f)]
    public void TheMirrorCameraTakesTheViewersClearModeSkyBoxAndAspect(bool viewerHasSky, float fixedAspect)
    {
        using var ui = new UiHost();
        var rig = MakeRig(ui);
        var skyMaterial = new Material(Shader.Find("Unlit/Color")!);
        rig.Viewer.ClearFlags = CameraClearFlags.Skybox;
        rig.Viewer.BackgroundColor = new ColorF(0, 1, 0, 1);
        rig.Viewer.Aspect = 1.25f;
        rig.Viewer.RenderingPath = RenderingPath.Forward;
        // With a sky box on the viewer, the mirror camera must end up with an enabled one using
        // the same material. With one on the mirror camera only, it is switched off but keeps its
        // material.
        if (viewerHasSky) rig.Viewer.SceneObject.AddComponent<Skybox>().Material = skyMaterial;
        else rig.Mirror.SceneObject.AddComponent<Skybox>().Material = skyMaterial;
        rig.Settings.AspectRatio = fixedAspect;
        rig.Viewer.Render();

        var cam = rig.Mirror.cameraObject!;
        Assert.Equal((CameraClearFlags.Skybox, new ColorF(0, 1, 0, 1), RenderingPath.Forward), (cam.ClearFlags, cam.BackgroundColor, cam.RenderingPath));
        // An AspectRatio of 0 means that the viewer's 1.25 is taken over; a positive value such as
        // 2.5 wins over it.
        Assert.Equal(fixedAspect > 0 ? fixedAspect : 1.25f, cam.Aspect);
        var sky = cam.GetComponent<Skybox>()!;
        Assert.Equal(viewerHasSky, sky.Enabled);
        Assert.Same(skyMaterial, sky.Material);
    }

    [Fact]
    public void TheTextureFollowsItsSizeOnTheNextFrame()
    {
        using var ui = new UiHost();
        var rig = MakeRig(ui);
        // The texture already exists after the rig's first frame, before any viewing render.
        var first = rig.Mirror.reflectionTexture!;
        Assert.Equal((768, 768, 16), (first.Width, first.Height, first.Depth));
        Assert.Equal("MirrorRenderTexture_" + rig.Mirror.InstanceId, first.Name);
        Assert.Same(first, rig.Mirror.cameraObject!.TargetTexture);

        rig.Settings.TextureSize = 512;
        ui.Host.RunFrame();
        var second = rig.Mirror.reflectionTexture!;
        // The old texture is destroyed on a size change, so the material and the camera must both
        // point to the new one, as checked below.
        Assert.True(first.IsDestroyed);
        Assert.Equal((512, 512), (second.Width, second.Height));
        Assert.Same(second, rig.Surface.SharedMaterial!.MainTexture);
        Assert.Same(second, rig.Mirror.cameraObject.TargetTexture);
        // A frame without a size change must keep the same texture, not build a new one each time.
        ui.Host.RunFrame();
        Assert.Same(second, rig.Mirror.reflectionTexture);
    }

    [Fact]
    public void ASurfaceWithoutAMirrorCameraBesideItSaysSo()
    {
        using var ui = new UiHost();
        var root = new SceneObject("Lonely");
        new SceneObject("Surface", root).AddComponent<MirrorReflectionScript>();
        ui.Host.RunFrame();
        Assert.Contains("Child script (MirrorCameraScript) should be in sibling object", ui.Errors);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Nearly equal vectors could hash differently, so a constant hash keeps the rule that
        /// equal values have equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
