// The update screen drawn by the window host under the X server at half progress: the bar's filled half, its empty
// half, the description's glyphs and the background, with the login widgets hidden, in the screenshot's pixels.
using Sorvik.Engine;
using StbImageSharp;
using Tessaril;

namespace Sorvik.Client.Tests.Update;

/// <summary>
/// Draws the update screen in a hidden window, saves a screenshot and compares sampled pixels with
/// the fixture's colours. The scene is built, drawn and captured inside the host's using block; the
/// picture is decoded and judged after the host has closed. The local function At turns screen
/// coordinates, with y upwards, into image rows counted from the top, Pixel reads the bytes and
/// Near compares them within a tolerance.
/// </summary>
public class UpdateViewWindowTests
{
    /// <summary>
    /// Must equal the screenshot's height, since it flips y: 0 maps to row 899 and 550 to row 349.
    /// </summary>
    private const int Height = 900;

    [SkippableFact]
    public void The_update_screen_at_half_progress_fills_half_its_bar()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        var dir = Path.Combine(Path.GetTempPath(), "sorvik-updateview-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "update.png");
        try
        {
            Rect describe;
            using (var host = new RaylibHost(new HostOptions { DataRoot = dir, HiddenWindow = true }))
            {
                // Static settings and state may be left over from earlier tests, so both are reset
                // before the scene is built.
                AppConst.ResetToDefaults();
                ProjectManager.ResetSharedState();
                BootScene.Create();
                var bootRoot = BootScene.FindRoot()!;
                var root = bootRoot.AddComponent<ProjectManager>();
                root.Enabled = false;
                root.m_UICamera = bootRoot.Find("UICamera")!.GetComponent<Camera>();
                LoginSceneFixture.Register();
                var load = SceneManager.LoadSceneAsync(ProjectManager.LoginSceneName);
                // The load advances with frames; the limit of 20 keeps a stuck load from hanging
                // the test.
                for (int i = 0; i < 20 && !load.IsDone; i++) host.RunFrame();
                Assert.True(UpdateView.CreateView());
                var view = UpdateView.Instance!;
                view.SetUpdateState(true);
                view.UpdateDescribe("正在下载更新资源");
                view.UpdateProgress(0.5f);
                // Frames must run after the last change, so that the layout and the picture
                // include the text and the bar.
                for (int i = 0; i < 3; i++) host.RunFrame();
                // Taken while the scene is alive, because the glyph count needs it after the host
                // is gone.
                describe = view.miaoshu!.RectTransform!.GetWorldRect();
                host.SaveScreenshot(shot);
                UpdateView.Instance = null;
                ProjectManager.ResetSharedState();
            }
            // Decoded to three bytes per pixel, the layout Pixel's index relies on.
            var png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            (int R, int G, int B) At(float x, float y) => Pixel(png.Data, png.Width, (int)x, Height - 1 - (int)y);
            var bar = LoginSceneFixture.BarRect;
            float y = bar.Center.Y;

            // Samples lie 10 pixels inside the ends and either side of the middle, clear of
            // blended edges.
            Assert.True(Near(At(bar.XMin + 10, y), LoginSceneFixture.Fill), $"fill at the start: {At(bar.XMin + 10, y)}");
            Assert.True(Near(At(bar.Center.X - 10, y), LoginSceneFixture.Fill), $"fill before the middle: {At(bar.Center.X - 10, y)}");
            Assert.True(Near(At(bar.Center.X + 10, y), LoginSceneFixture.Bar), $"bar after the middle: {At(bar.Center.X + 10, y)}");
            Assert.True(Near(At(bar.XMax - 10, y), LoginSceneFixture.Bar), $"bar at the end: {At(bar.XMax - 10, y)}");
            // The nostalgia background (no configured one) shows where the hidden login widgets stood.
            Assert.True(Near(At(800, 550), LoginSceneFixture.Nostalgia), $"background: {At(800, 550)}");
            Assert.True(Near(At(800, 350), LoginSceneFixture.Nostalgia), $"background: {At(800, 350)}");
            int glyphs = 0;
            for (int gy = (int)describe.YMin; gy < (int)describe.YMax; gy++)
            {
                for (int gx = (int)describe.XMin; gx < (int)describe.XMax; gx++)
                    if (Near(At(gx, gy), new Color32(0xFF, 0xFF, 0xFF, 0xFF), 40)) glyphs++;
            }

            // Too few near-white pixels mean missing text; more than half the area means a solid
            // block instead of glyphs.
            Assert.InRange(glyphs, 150, (int)(describe.Width * describe.Height / 2));
        }
        finally
        {
            // The folder may not exist if the test failed early.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static (int R, int G, int B) Pixel(byte[] rgb, int width, int x, int y)
    {
        // Rows follow one another without padding: at width 1600, x 2 and y 1 give (1600 + 2) * 3
        // = 4806.
        int i = (y * width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>
    /// Each channel must be within the tolerance on its own; alpha is ignored. With 40, white
    /// accepts channels from 215 up, which admits softened glyph edges.
    /// </summary>
    private static bool Near((int R, int G, int B) p, Color32 c, int tolerance = 10) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;
}
