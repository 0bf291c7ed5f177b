// Colour blending and gradients on a UI element's mesh: each mode's vertex colours, own alpha kept, refresh on change.
using System.Numerics;
using Sorvik.Engine;
using UiEffect;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Checks how `BlendColor` and `GradientColor` recolour the vertices of an image. Each test builds
/// an image with `MakeImage`, adds one of the two components to its object, sets it up and calls
/// `Rebuild`, then reads the colours from `image.Mesh`. The mesh is one quad of four vertices, from
/// the top left clockwise. A setting changed after the mesh was built needs `Refresh` before the
/// next `Rebuild` takes it up.
/// </summary>
public class BlendColorTests
{
    // A 100 x 100 image centred on its origin (x and y from -50 to 50) on a canvas.
    internal static Image MakeImage(ColorF color)
    {
        var canvas = new SceneObject("Canvas", asRect: true);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Image", canvas, asRect: true);
        var rt = o.EnsureRectTransform();
        rt.SizeDelta = new Vector2(100, 100);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var image = o.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// The image colour is 255, 128, 0 with alpha 128. Multiply by 0.5 gives 127.5, rounded to 128,
    /// and 64. Additive gives 128 + 63.75 = 191.75, so 192. Subtractive gives 255 - 191.25 = 63.75,
    /// so 64. Override has an alpha of 0.2 to show that the blend's own alpha is not used.
    /// </summary>
    [Theory]
    [InlineData(BlendColor.BLEND_MODE.Multiply, 0.5f, 0.5f, 0.5f, 1f, 128, 64, 0)]
    [InlineData(BlendColor.BLEND_MODE.Additive, 0.75f, 0.25f, 0.5f, 1f, 255, 192, 128)]    // clamped at 1
    [InlineData(BlendColor.BLEND_MODE.Subtractive, 0.75f, 0.25f, 0.5f, 1f, 64, 64, 0)]    // clamped at 0
    [InlineData(BlendColor.BLEND_MODE.Override, 1f, 0f, 0f, 0.2f, 255, 0, 0)]
    [InlineData((BlendColor.BLEND_MODE)7, 1f, 0f, 0f, 1f, 255, 128, 0)]                   // unknown mode: unchanged
    public void BlendsEveryVertexAndKeepsItsAlpha(BlendColor.BLEND_MODE mode, float r, float g, float b, float a,
        int er, int eg, int eb)
    {
        using var ui = new UiHost();
        var image = MakeImage(new Color32(255, 128, 0, 128));
        var blend = image.SceneObject.AddComponent<BlendColor>();
        blend.blendMode = mode;
        blend.color = new ColorF(r, g, b, a);
        blend.Refresh();
        image.Rebuild();
        // Without this count, an empty mesh would pass the check of the vertices below.
        Assert.Equal(4, image.Mesh.Count);
        Assert.All(image.Mesh, v => Assert.Equal(new Color32((byte)er, (byte)eg, (byte)eb, 128), v.Color));
    }

    [Fact]
    public void AChangedSettingShowsAfterRefreshAndADisabledModifierLeavesTheMesh()
    {
        using var ui = new UiHost();
        var image = MakeImage(ColorF.White);
        var blend = image.SceneObject.AddComponent<BlendColor>();
        image.Rebuild();
        Assert.Equal(new Color32(128, 128, 128, 255), image.Mesh[0].Color);   // grey multiply at creation
        blend.color = new ColorF(0, 0, 1, 1);
        image.Rebuild();
        Assert.Equal(new Color32(128, 128, 128, 255), image.Mesh[0].Color);   // not rebuilt until refreshed
        // The same colour and the same `Rebuild` as before; the call to `Refresh` makes the
        // difference.
        blend.Refresh();
        image.Rebuild();
        Assert.Equal(new Color32(0, 0, 255, 255), image.Mesh[0].Color);
        // Switching the component off needs no `Refresh`: the next rebuild gives the image's own
        // white.
        blend.Enabled = false;
        image.Rebuild();
        Assert.Equal(new Color32(255, 255, 255, 255), image.Mesh[0].Color);
    }

    /// <summary>
    /// These are the component's default colours, white to black downwards and red to blue across.
    /// Both multiplies the two: the top row keeps red and blue, and the bottom row is black. As the
    /// image is white, the result equals the gradient itself.
    /// </summary>
    [Theory]
    // Vertices in the order top left, top right, bottom right, bottom left.
    [InlineData(GradientColor.DIRECTION.Vertical, "FFFFFF,FFFFFF,000000,000000")]
    [InlineData(GradientColor.DIRECTION.Horizontal, "FF0000,0000FF,0000FF,FF0000")]
    [InlineData(GradientColor.DIRECTION.Both, "FF0000,0000FF,000000,000000")]
    public void GradientsRunBetweenTheBounds(GradientColor.DIRECTION direction, string expected)
    {
        using var ui = new UiHost();
        var image = MakeImage(new Color32(255, 255, 255, 100));
        var gradient = image.SceneObject.AddComponent<GradientColor>();
        gradient.direction = direction;
        gradient.Refresh();
        image.Rebuild();
        // Colours are compared as RGB in hex; the alpha is left to the next check, which expects
        // the image's own 100.
        Assert.Equal(expected, string.Join(",", image.Mesh.Select(v => $"{v.Color.R:X2}{v.Color.G:X2}{v.Color.B:X2}")));
        Assert.All(image.Mesh, v => Assert.Equal(100, v.Color.A));
    }

    [Fact]
    public void AVerticalGradientMultipliesTheVertexColourAndTheBoundsIncludeTheOrigin()
    {
        using var ui = new UiHost();
        var image = MakeImage(new Color32(200, 100, 50, 255));
        image.RectTransform!.Pivot = new Vector2(0.5f, -1f);   // y from 100 to 200: the bounds reach down to 0
        var gradient = image.SceneObject.AddComponent<GradientColor>();
        gradient.direction = GradientColor.DIRECTION.Vertical;
        gradient.colorTop = new ColorF(1, 1, 1, 1);
        gradient.colorBottom = new ColorF(0, 0, 0, 1);
        // No `Refresh` is needed here, as the settings were made before the first build.
        image.Rebuild();
        Assert.Equal(new Color32(200, 100, 50, 255), image.Mesh[0].Color);   // top, at 200 of 0..200
        // Halfway up the bounds the factor is 0.5, which halves 200, 100, 50. Bounds running from
        // 100 to 200 would have made this vertex black.
        Assert.Equal(new Color32(100, 50, 25, 255), image.Mesh[3].Color);    // bottom, at 100 of 0..200
    }
}
