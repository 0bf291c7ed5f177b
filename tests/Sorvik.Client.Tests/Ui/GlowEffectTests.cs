// The glow post-process: the hidden glow camera and its quarter-size texture, its layer, and the frame passed through.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Checks that GlowEffect, placed on a main camera, builds a hidden child camera on the first
/// frame, renders the glow layer into a small texture and hands that texture to the blend material.
/// One test inspects the child camera and its repeated renders, the other the picture that leaves
/// the main camera.
/// </summary>
public class GlowEffectTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGlowCameraRendersTheGlowLayerIntoAQuarterSizeTextureEveryFrame(bool layerNamed)
    {
        using var ui = new UiHost();
        if (layerNamed) LayerMask.SetLayerName(9, "GlowGroup");
        var main = new SceneObject("Main").AddComponent<Camera>();
        main.SceneObject.Tag = "MainCamera";
        main.FieldOfView = 42f;
        // Red here, so that the black background asserted below cannot have been copied along with
        // the field of view.
        main.BackgroundColor = new ColorF(1, 0, 0, 1);
        var glow = main.SceneObject.AddComponent<GlowEffect>();
        ui.Host.RunFrame();

        var glowObject = Assert.Single(main.SceneObject.Children, c => c.Name == "You should never see me, haha");
        Assert.Same(glowObject, glow.glowObj);
        var glowCamera = glowObject.GetComponent<Camera>()!;
        Assert.Equal(42f, glowCamera.FieldOfView);                         // copied from the main camera
        // With the layer named at index 9 the mask is 1 << 9 = 512; with no such name it is 0, and
        // the camera draws no layer.
        Assert.Equal(layerNamed ? 1 << 9 : 0, glowCamera.CullingMask);
        Assert.Equal((CameraClearFlags.SolidColor, new ColorF(0, 0, 0, 1)), (glowCamera.ClearFlags, glowCamera.BackgroundColor));
        var texture = glowCamera.TargetTexture!;
        Assert.Equal((Screen.Width / 4, Screen.Height / 4, 0), (texture.Width, texture.Height, texture.Depth));
        Assert.Equal("QXGame/GlowBlend", glow.blendMaterial!.Shader.Name);
        Assert.Same(texture, glow.blendMaterial.GetTexture("_GlowTex"));

        int version = texture.Version;
        ui.Host.RunFrames(2);
        // Version rises as the texture is rendered to, so two frames must add at least 2.
        Assert.True(texture.Version >= version + 2);
        Assert.Equal(new Color32(0, 0, 0, 255), texture.GetPixel(0, 0));
    }

    [Fact]
    public void TheCamerasFrameGoesThroughTheBlendMaterialAndASceneMaterialIsKept()
    {
        using var ui = new UiHost();
        var main = new SceneObject("Main").AddComponent<Camera>();
        main.BackgroundColor = new ColorF(0, 0, 1, 1);
        main.TargetTexture = new RenderTexture(16, 16);
        var given = new Material(Shader.Find("UI/Default")!);
        var glow = main.SceneObject.AddComponent<GlowEffect>();
        // Assigned before the first frame, when the effect would otherwise create its own blend
        // material.
        glow.blendMaterial = given;
        ui.Host.RunFrame();
        main.Render();
        Assert.Same(given, glow.blendMaterial);
        Assert.Equal(new Color32(0, 0, 255, 255), main.TargetTexture.GetPixel(8, 8));
        Assert.NotNull(given.GetTexture("_GlowTex"));
    }
}
