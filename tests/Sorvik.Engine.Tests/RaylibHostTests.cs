// Opens the window host under the X server (a virtual one in CI), draws a known picture (quads of both windings among it)
// and checks the screenshot.
using System.Numerics;

namespace Sorvik.Engine.Tests;

/// <summary>
/// Renders a few shapes with known colours through a real RaylibHost and compares single pixels of
/// the saved PNG. The test boots the standard scene, hides its background, attaches a KnownPicture
/// under the canvas and runs frames, during which the host calls its Draw. The shapes sit in the
/// four corners of a 1600 by 900 screen and leave the middle to the camera colour. The coordinates
/// in Draw and the sampled pixels depend on each other, so change them together.
/// </summary>
public class RaylibHostTests
{
    /// <summary>
    /// SkippableFact is what turns the exception from Skip.If into a skipped test; under a plain
    /// Fact it would count as a failure.
    /// </summary>
    [SkippableFact]
    public void DrawsAKnownPictureIntoTheScreenshot()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        string dir = Path.Combine(Path.GetTempPath(), "sorvik-shot-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "shot.png");
        try
        {
            // The inner block closes the window before the PNG is read and the folder deleted.
            using (var host = new RaylibHost(new HostOptions { DataRoot = dir, HiddenWindow = true }))
            {
                Assert.Equal(1600, Screen.Width);
                Assert.Equal(900, Screen.Height);
                BootScene.Create();
                var gengxin = SceneObject.FindByName("Gengxin")!;
                // The boot scene's background would cover the camera's clear colour, which the
                // pixel at (800, 450) has to show.
                gengxin.GetComponent<CanvasBackground>()!.Enabled = false;
                SceneObject.FindByName("UICamera")!.GetComponent<Camera>()!.BackgroundColor = new ColorF(0, 0, 1, 1);
                var picture = new SceneObject("Picture", gengxin, asRect: true);
                picture.AddComponent<KnownPicture>();
                // Full screen is requested before the frames run, and the screenshot must still
                // measure 1600 by 900.
                Screen.FullScreen = true;
                for (int i = 0; i < 3; i++) host.RunFrame();
                host.SaveScreenshot(shot);
            }
            var png = TestPng.Read(shot);
            Assert.Equal((1600, 900), (png.Width, png.Height));
            Assert.Equal((byte)255, png[50, 50].R);                       // red rectangle, top left
            Assert.Equal((0, 255, 0), Rgb(png[1500, 50]));                // green quad, top right
            Assert.Equal((255, 255, 255), Rgb(png[50, 850]));             // white texture, bottom left
            Assert.Equal((255, 0, 255), Rgb(png[1500, 850]));             // magenta quad wound the other way, bottom right
            Assert.Equal((0, 0, 255), Rgb(png[800, 450]));                // camera background in the middle
            Assert.Equal((255, 0, 0), Rgb(png[50, 50]));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Drops alpha, so only the colour is compared.
    /// </summary>
    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    private sealed class KnownPicture : Component, ICanvasDrawable
    {
        /// <summary>
        /// Created when AddComponent constructs the component, at which point the host already
        /// exists.
        /// </summary>
        private readonly Texture2D m_White = MakeTexture();

        public void Draw(IRenderer renderer, Canvas canvas)
        {
            renderer.DrawRect(new Rect(0, 0, 200, 200), new Color32(255, 0, 0));
            Span<QuadVertex> q = stackalloc QuadVertex[4];
            var g = new Color32(0, 255, 0);
            // Corners run top left, top right, bottom right, bottom left, clockwise with y
            // pointing down. The quad covers x 1400 to 1600 and y 0 to 200, so the sample at
            // (1500, 50) falls inside.
            q[0] = new QuadVertex(new Vector2(1400, 0), Vector2.Zero, g);
            q[1] = new QuadVertex(new Vector2(1600, 0), Vector2.UnitX, g);
            q[2] = new QuadVertex(new Vector2(1600, 200), Vector2.One, g);
            q[3] = new QuadVertex(new Vector2(1400, 200), Vector2.UnitY, g);
            renderer.DrawQuads(null, q);
            // The same square the other way round (bottom left first) is drawn too, not culled.
            var m = new Color32(255, 0, 255);
            q[0] = new QuadVertex(new Vector2(1400, 900), Vector2.UnitY, m);
            q[1] = new QuadVertex(new Vector2(1600, 900), Vector2.One, m);
            q[2] = new QuadVertex(new Vector2(1600, 700), Vector2.UnitX, m);
            q[3] = new QuadVertex(new Vector2(1400, 700), Vector2.Zero, m);
            renderer.DrawQuads(null, q);
            // Stretches the whole 4x4 texture over a 200x200 square starting at y 700, which
            // contains the sample at (50, 850).
            renderer.DrawTexture(m_White, new Rect(0, 0, 4, 4), new Rect(0, 700, 200, 200), Color32.White);
        }

        private static Texture2D MakeTexture()
        {
            var t = new Texture2D(4, 4);
            t.SetPixels32(Enumerable.Repeat(Color32.White, 16).ToArray());
            t.Apply();
            return t;
        }
    }
}
