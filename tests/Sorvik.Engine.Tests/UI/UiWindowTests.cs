// A canvas built from a template and drawn by the window host (under the X server): the screenshot's pixels show the
// Chinese text in its colour, the slider's filled share, the button and the image.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

public class UiWindowTests
{
    [SkippableFact]
    public void TemplateCanvasDrawsTextSliderButtonAndImageInTheWindow()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        string dir = Path.Combine(Path.GetTempPath(), "sorvik-ui-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "ui.png");
        try
        {
            Rect title;
            using (var host = new RaylibHost(new HostOptions { DataRoot = dir, HiddenWindow = true }))
            {
                var root = ObjectTemplate.FromJson(UiTemplateTests.Panel, "Panel").Instantiate();
                for (int i = 0; i < 3; i++) host.RunFrame();
                title = root.Find("Title")!.RectTransform!.GetWorldRect();
                host.SaveScreenshot(shot);
                // The same picture rendered off screen by a camera, read back at a quarter of the size.
                var camera = new SceneObject("Camera").AddComponent<Camera>();
                camera.BackgroundColor = new ColorF(0, 0, 0);
                var small = CameraRenderTests.Capture(400, 225, camera);
                Assert.True(Near(Rgba(small.GetPixel(300, 175)), 0xE0, 0x20, 0x20, 8), $"captured image: {small.GetPixel(300, 175)}");
                Assert.True(Near(Rgba(small.GetPixel(100, 187)), 0x30, 0x70, 0xE0, 8), $"captured button: {small.GetPixel(100, 187)}");
            }
            var png = TestPng.Read(shot);
            // Layout space has y up; the picture's rows run down.
            (byte R, byte G, byte B, byte A) At(float x, float y) => png[(int)x, 900 - 1 - (int)y];

            int textPixels = 0, total = 0;
            for (int y = (int)title.YMin; y < (int)title.YMax; y++)
            {
                for (int x = (int)title.XMin; x < (int)title.XMax; x++)
                {
                    total++;
                    var p = At(x, y);
                    if (Near(p, 0xFF, 0xD0, 0x40, 40)) textPixels++;
                }
            }
            // 13 glyphs of 64 px cover a good part of their line; blank space and background cover the rest.
            Assert.InRange(textPixels, total / 30, total / 2);
            int outside = 0;
            for (int x = 0; x < 1600; x += 2) if (Near(At(x, title.YMin - 20), 0xFF, 0xD0, 0x40, 40)) outside++;
            Assert.Equal(0, outside);

            // Slider: the bar runs from x 300 to 1300 at y 430..470; a quarter of it is filled.
            Assert.True(Near(At(310, 450), 0x20, 0xD0, 0x40, 8), $"fill at 310: {At(310, 450)}");
            Assert.True(Near(At(540, 450), 0x20, 0xD0, 0x40, 8), $"fill at 540: {At(540, 450)}");
            Assert.True(Near(At(560, 450), 0x20, 0x20, 0x20, 8), $"bar at 560: {At(560, 450)}");
            Assert.True(Near(At(1290, 450), 0x20, 0x20, 0x20, 8), $"bar at 1290: {At(1290, 450)}");
            Assert.True(Near(At(1200, 200), 0xE0, 0x20, 0x20, 8), $"image centre: {At(1200, 200)}");
            Assert.True(Near(At(400, 150), 0x30, 0x70, 0xE0, 8), $"button centre: {At(400, 150)}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static (byte, byte, byte, byte) Rgba(Color32 c) => (c.R, c.G, c.B, c.A);

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
}
