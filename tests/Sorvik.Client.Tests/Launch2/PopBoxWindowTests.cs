// The prompt box drawn by the window host under the X server: its Chinese title and captions, panel and buttons in
// the screenshot's pixels, and the capture taken from a button's callback, which still shows the clicked prompt.
using Sorvik.Engine;
using StbImageSharp;
using Tessaril;

namespace Sorvik.Client.Tests.Launch2;

/// <summary>
/// Opens a real window, shows one prompt with two buttons and checks it by pixel colours, first in
/// a screenshot of the window and then in the JPEG captured from the button's callback. Positions
/// come from the world rectangles of the labels and buttons, and the local At function turns them
/// into image rows. CountNear looks for glyph colours in an area, while Near compares single points
/// of the button and panel fills. The screenshot has to be taken before the button is invoked,
/// because the press hides the box.
/// </summary>
public class PopBoxWindowTests
{
    /// <summary>
    /// World y runs upwards and image rows run downwards, so y = 0 is row 899. The value has to
    /// equal the window's height in pixels.
    /// </summary>
    private const int Height = 900;

    [SkippableFact]
    public void The_prompt_box_draws_its_chinese_texts_and_a_capture_from_its_button_still_shows_it()
    {
        // The skip comes before the host is created, since the window cannot open without a
        // display.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        using var t = new Launch2Host(window: true);
        var window = (RaylibHost)t.Host;
        byte[]? captured = null;
        bool shownDuringCapture = false;
        t.Root.ShowPopBox("版本更新提示", "发现新版本，请下载后安装", false, () =>
        {
            captured = Util.GetScreenShotJpgData(true, 0.5f, 90);
            shownDuringCapture = ProjectManager.popBoxTrans!.ActiveSelf;
        }, null, "立即下载", "");
        t.Frames(3);

        var shot = Path.Combine(t.DataRoot, "box.png");
        window.SaveScreenshot(shot);
        var png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(float x, float y) => Pixel(png.Data, png.Width, (int)x, Height - 1 - (int)y);

        var title = t.Root.title_text!.RectTransform!.GetWorldRect();
        int titlePixels = CountNear(title, At, (0xFF, 0xE0, 0x8A));
        // The lower bound shows that glyphs were drawn at all; the upper one, half the label's
        // area, rules out a solid block in the title colour.
        Assert.InRange(titlePixels, 200, (int)(title.Width * title.Height / 2));
        // As a control, a strip 300 units below the title must hold no pixel of that colour.
        Assert.Equal(0, CountNear(new Rect(title.X, title.Y - 300, title.Width, 40), At, (0xFF, 0xE0, 0x8A)));

        var right = t.Root.right_btn!.RectTransform!.GetWorldRect();
        var left = t.Root.left_btn!.RectTransform!.GetWorldRect();
        // The sample lies 10 units in from the left edge at half height, where the button's fill
        // shows rather than the caption in the middle.
        Assert.True(Near(At(right.XMin + 10, right.Center.Y), (0x2F, 0x7B, 0xEA)), $"right button: {At(right.XMin + 10, right.Center.Y)}");
        Assert.True(Near(At(left.XMin + 10, left.Center.Y), (0x6B, 0x72, 0x80)), $"left button: {At(left.XMin + 10, left.Center.Y)}");
        // The captions: white glyph pixels inside each button ("立即下载", the default "取消").
        Assert.InRange(CountNear(right, At, (0xFF, 0xFF, 0xFF)), 100, (int)(right.Width * right.Height / 2));
        Assert.InRange(CountNear(left, At, (0xFF, 0xFF, 0xFF)), 60, (int)(left.Width * left.Height / 2));
        Assert.Equal("取消", t.LeftCaption);
        var panel = t.BootRoot.Find("Gengxin/TiShiKuangView/center")!.RectTransform!.GetWorldRect();
        Assert.True(Near(At(panel.XMin + 8, panel.YMin + 8), (0x23, 0x32, 0x4B)), $"panel: {At(panel.XMin + 8, panel.YMin + 8)}");

        // A capture from the button's callback: the box is hidden before the callback, shown again for the picture.
        t.Root.right_btn!.OnClick.Invoke();
        Assert.False(t.PromptShown);
        // The flag is read after the capture has returned, so false means the box was shown for
        // the picture only and hidden again straight away.
        Assert.False(shownDuringCapture);
        Assert.NotNull(captured);
        var jpg = ImageResult.FromMemory(captured!, ColorComponents.RedGreenBlue);
        var size = Util.GetUIScreenSize();
        Assert.Equal(((int)(size.X * 0.5f), (int)(size.Y * 0.5f)), (jpg.Width, jpg.Height));
        float sx = (float)jpg.Width / png.Width, sy = (float)jpg.Height / png.Height;
        // The panel point is flipped in full-size rows first and scaled afterwards: with sy = 0.5,
        // world y 100 is row 799 and then row 399.
        var inPanel = Pixel(jpg.Data, jpg.Width, (int)((panel.XMin + 20) * sx), (int)((Height - 1 - (panel.YMin + 20)) * sy));
        // The wider tolerance of 24 allows for the colour shifts of JPEG compression and scaling.
        Assert.True(Near(inPanel, (0x23, 0x32, 0x4B), 24), $"panel in the capture: {inPanel}");
        Assert.True(File.Exists(Paths.DataPath + "/Screenshot.jpg"));
    }

    /// <summary>
    /// Rows are packed with three bytes a pixel and no padding, so x = 2, y = 1 in an image 10 wide
    /// starts at byte (10 + 2) * 3 = 36.
    /// </summary>
    private static (int R, int G, int B) Pixel(byte[] rgb, int width, int x, int y)
    {
        int i = (y * width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>
    /// Bounds are cut to whole numbers and the upper ones are excluded: a span from 10.6 to 14.2
    /// visits 10 to 13.
    /// </summary>
    private static int CountNear(Rect r, Func<float, float, (int R, int G, int B)> at, (int R, int G, int B) colour)
    {
        int n = 0;
        for (int y = (int)r.YMin; y < (int)r.YMax; y++)
        {
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
                if (Near(at(x, y), colour)) n++;
        }

        return n;
    }

    /// <summary>
    /// Each channel is compared separately and the limit is included, so 0x2F (47) accepts 37 to 57
    /// by default.
    /// </summary>
    private static bool Near((int R, int G, int B) p, (int R, int G, int B) c, int tolerance = 10) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;
}
