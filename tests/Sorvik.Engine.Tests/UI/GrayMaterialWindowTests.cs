// Pictures drawn with the grey UI material by the window host under the X server: in the screenshot a greyed sprite and
// a greyed plain colour show the luminance of their colours, while the same sprite without the material keeps its colours.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

/// <summary>
/// Renders three pictures in a hidden window, saves a screenshot and compares sampled pixels with
/// luminances computed on the CPU. Two pictures share one striped sprite, with and without the grey
/// material, so the plain one proves that the sprite itself still has its colours; the third has no
/// sprite and tests the material on the component's own colour. The screenshot is read only after
/// the host is disposed, and the temporary directory is removed whether or not the assertions pass.
/// </summary>
public class GrayMaterialWindowTests
{
    /// <summary>
    /// The luminances come to 97, 136, 88 and 203. The closest two are 9 apart, more than the
    /// tolerance of 6 in Near, so swapped stripes would be noticed.
    /// </summary>
    private static readonly Color32[] s_Stripes =
        [new(230, 40, 40), new(40, 200, 60), new(50, 80, 230), new(250, 210, 40)];

    [SkippableFact]
    public void A_picture_with_the_grey_material_draws_the_luminance_of_its_colours()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        string dir = Path.Combine(Path.GetTempPath(), "sorvik-gray-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "gray.png");
        try
        {
            using (var host = new RaylibHost(new HostOptions { DataRoot = dir, HiddenWindow = true }))
            {
                var canvas = new SceneObject("Canvas", asRect: true);
                canvas.AddComponent<Canvas>();
                new SceneObject("Camera").AddComponent<Camera>().BackgroundColor = new ColorF(0, 0, 0, 1);
                var stripes = new Texture2D(4, 1);
                stripes.SetPixels32(s_Stripes);
                stripes.Apply();
                var sprite = Sprite.Create(stripes, new Rect(0, 0, 4, 1), new Vector2(0.5f, 0.5f));
                var gray = new Material(Shader.Find("UI/Gray For ETC1")!);

                // This picture spans x 200 to 600 and the greyed one 1000 to 1400, which is why
                // the loop below finds the matching greyed pixel 800 further right.
                Picture(canvas, "Coloured", new Vector2(400, 600)).Sprite = sprite;
                var greyed = Picture(canvas, "Greyed", new Vector2(1200, 600));
                greyed.Sprite = sprite;
                greyed.Material = gray;
                var plain = Picture(canvas, "Plain", new Vector2(800, 200));
                plain.Color = new ColorF(1f, 0.5f, 0f, 1f);
                plain.Material = gray;
                for (int i = 0; i < 3; i++) host.RunFrame();
                host.SaveScreenshot(shot);
            }
            // Scene y counts up from the bottom while image rows count down from the top of a
            // 900-row picture, so y 600 is read from row 299.
            var png = TestPng.Read(shot);
            (byte R, byte G, byte B, byte A) At(float x, float y) => png[(int)x, 899 - (int)y];
            for (int s = 0; s < s_Stripes.Length; s++)
            {
                // Each stripe is a quarter of the 400 px wide picture; its middle is far from the filtered edges.
                float x = 200 + 100 * s + 50;
                Color32 c = s_Stripes[s];
                int luma = (int)MathF.Round(0.299f * c.R + 0.587f * c.G + 0.114f * c.B);
                Assert.True(Near(At(x, 600), c.R, c.G, c.B), $"coloured stripe {s}: {At(x, 600)}");
                Assert.True(Near(At(x + 800, 600), luma, luma, luma), $"greyed stripe {s}: {At(x + 800, 600)} instead of grey {luma}");
            }
            // Green 0.5 is taken as byte 128, which gives 76.2 + 75.1, rounded to 151.
            int orange = (int)MathF.Round(0.299f * 255 + 0.587f * 128);
            Assert.True(Near(At(800, 200), orange, orange, orange), $"greyed plain colour: {At(800, 200)} instead of grey {orange}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// With both anchors at the canvas's bottom left corner, the anchored position is the picture's
    /// centre in pixels from that corner.
    /// </summary>
    private static Image Picture(SceneObject canvas, string name, Vector2 center)
    {
        var o = new SceneObject(name, canvas, asRect: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(400, 200);
        rt.AnchoredPosition = center;
        return o.AddComponent<Image>();
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b) =>
        Math.Abs(p.R - r) <= 6 && Math.Abs(p.G - g) <= 6 && Math.Abs(p.B - b) <= 6;
}
