// The data-folder prompt drawn by the window host under the X server, as a person sees it at start: its title, its
// text with the folder and its quit button carry glyphs in the screenshot's pixels, and the button ends the client
// with a non-zero status.
using Sorvik.Engine;
using Sorvik.Native;
using StbImageSharp;
using Tessaril;

namespace Sorvik.Client.Tests.Launch;

/// <summary>
/// Boots the client's root on a damaged temporary data folder in a hidden RaylibHost window and
/// judges the resulting prompt by the pixels of a saved screenshot. The theory method owns the
/// folder and the damage done to it; Run owns the host and resets the static client state before
/// the boot and again afterwards, so that nothing leaks into or out of the test. Run draws a few
/// frames, counts text-coloured pixels inside three rectangles of the prompt with CountNear, then
/// invokes the button and reads the quit request and exit code from the host.
/// </summary>
public class DataRootWindowTests
{
    /// <summary>
    /// Must equal the screenshot's height in pixels, because At uses it to flip y; the width is
    /// read from the image itself.
    /// </summary>
    private const int Height = 900;

    [SkippableTheory]
    [InlineData("read-only")]
    [InlineData("log is a file")]
    public void The_prompt_of_an_unusable_data_folder_shows_real_text_and_its_button_quits_with_a_failure(string problem)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        var dir = Path.Combine(Path.GetTempPath(), "sorvik-dataroot-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        try
        {
            using (var damage = DataRootTests.Damage(problem, data))
            {
                // A null damage means the folder could not be made unusable, so the prompt would
                // have no reason to appear; using accepts the null.
                Skip.If(damage == null, "this user can write into a read-only folder, and the file system has no immutable flag");
                Run(data, Path.Combine(dir, "shot.png"));
            }
        }
        finally
        {
            // The using block inside the try has already disposed the damage here. An IOException
            // leaves the temporary folder behind rather than hiding the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Run(string data, string shot)
    {
        using var host = new RaylibHost(new HostOptions
        {
            DataRoot = data, ContentRoot = Path.Combine(Path.GetDirectoryName(data)!, "content"), HiddenWindow = true,
            Platform = RuntimePlatform.Android,
        });
        AppConst.ResetToDefaults();
        ProjectManager.ResetSharedState();
        ProjectManager.popBoxTrans = null;
        PlatformRoot.Reset();
        NativeRuntime.Reset();
        try
        {
            BootScene.Create();
            var root = BootScene.FindRoot()!.AddComponent<ProjectManager>();
            for (int i = 0; i < 4; i++) host.RunFrame();

            host.SaveScreenshot(shot);
            var png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            (int R, int G, int B) At(float x, float y)
            {
                // World y grows upwards while image rows run downwards: y = 0 reads row 899 and y
                // = 899 reads row 0. Each pixel takes three bytes, since the image is loaded as
                // RGB.
                int i = ((Height - 1 - (int)y) * png.Width + (int)x) * 3;
                return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
            }
            Assert.True(ProjectManager.popBoxTrans!.ActiveSelf);
            // Glyphs in the title's colour inside the title, white glyphs in the text and on the button.
            var title = root.title_text!.RectTransform!.GetWorldRect();
            // The lower bound shows that glyphs were drawn at all; the upper one, half the
            // rectangle's area, rules out a solid block of the colour. A 200 by 40 title could
            // match at most 4000 pixels.
            Assert.InRange(CountNear(title, At, (0xFF, 0xE0, 0x8A)), 150, (int)(title.Width * title.Height / 2));
            var content = root.content_text!.RectTransform!.GetWorldRect();
            Assert.InRange(CountNear(content, At, (0xFF, 0xFF, 0xFF)), 400, (int)(content.Width * content.Height / 2));
            var button = root.right_btn!.RectTransform!.GetWorldRect();
            Assert.InRange(CountNear(button, At, (0xFF, 0xFF, 0xFF)), 60, (int)(button.Width * button.Height / 2));
            Assert.Contains(data, root.content_text.Value);

            root.right_btn.OnClick.Invoke();
            host.RunFrame();
            Assert.True(host.QuitRequested);
            Assert.Equal(ProjectManager.DataRootExitCode, host.ExitCode);
        }
        finally
        {
            ProjectManager.ResetSharedState();
            ProjectManager.popBoxTrans = null;
            PlatformRoot.Reset();
            NativeRuntime.Reset();
            AppConst.ResetToDefaults();
        }
    }

    private static int CountNear(Rect r, Func<float, float, (int R, int G, int B)> at, (int R, int G, int B) colour)
    {
        int n = 0;
        for (int y = (int)r.YMin; y < (int)r.YMax; y++)
        {
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                var p = at(x, y);
                // Each channel may differ by 10, so a blue of 0x8A (138) accepts 128 to 148. Glyph
                // edges blended further into the background than that are not counted.
                if (Math.Abs(p.R - colour.R) <= 10 && Math.Abs(p.G - colour.G) <= 10 && Math.Abs(p.B - colour.B) <= 10) n++;
            }
        }

        return n;
    }
}
