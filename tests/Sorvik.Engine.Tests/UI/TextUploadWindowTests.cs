// Labels whose text changes frame by frame, drawn by the window host under the X server: every frame in which new
// glyphs reach the font atlas (the atlas growing included) shows the same pixels as the steady picture drawn right after.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

public class TextUploadWindowTests
{
    // Each step brings characters the atlas has not seen; the later ones are many and large, so the atlas grows.
    private static readonly string[] s_Steps =
    [
        "正在检查版本", "正在下载更新 12%", "解压资源文件 47%", "校验完毕，载入脚本",
        "进入游戏世界之前请稍候片刻", string.Concat(Enumerable.Range(0x4E00 + 800, 60).Select(c => (char)c)),
        string.Concat(Enumerable.Range(0x4E00 + 2000, 60).Select(c => (char)c)),
    ];

    [SkippableFact]
    public void A_frame_that_adds_glyphs_draws_every_label_as_its_steady_picture_does()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        string dir = Path.Combine(Path.GetTempPath(), "sorvik-glyphs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new RaylibHost(new HostOptions { DataRoot = dir, HiddenWindow = true });
            var canvas = new SceneObject("Canvas", asRect: true);
            canvas.AddComponent<Canvas>();
            new SceneObject("Camera").AddComponent<Camera>().BackgroundColor = new ColorF(0, 0, 0, 1);
            // Drawn before the changing label, so its draws are already issued when the new glyphs arrive.
            Text title = Label(canvas, "Title", "资源更新完成，正在进入游戏", new Vector2(800, 780), 56, new Color32(0xFF, 0xD0, 0x40));
            Text version = Label(canvas, "Version", "版本 1.0.1  服务器 127.0.0.1", new Vector2(800, 680), 30, new Color32(0xB8, 0xC4, 0xD0));
            Text changing = Label(canvas, "Describe", "", new Vector2(800, 400), 48, new Color32(0xFF, 0xFF, 0xFF));
            Text after = Label(canvas, "Tip", "健康游戏忠告", new Vector2(800, 150), 30, new Color32(0x80, 0xE0, 0x80));
            host.RunFrame();
            host.RunFrame();
            FontAtlas atlas = FontAtlas.For(title.Font)!;
            int startHeight = atlas.Texture.Height;

            for (int step = 0; step < s_Steps.Length; step++)
            {
                changing.Value = s_Steps[step];
                int version0 = atlas.Texture.Version;
                var moving = Shot(host, dir, $"moving-{step}.png");         // the frame in which the glyphs are uploaded
                Assert.NotEqual(version0, atlas.Texture.Version);
                var steady = Shot(host, dir, $"steady-{step}.png");         // the same scene with nothing new to upload
                foreach (Text label in new[] { title, version, changing, after })
                {
                    Rect r = label.RectTransform!.GetWorldRect();
                    int lit = 0, differ = 0;
                    for (int y = (int)r.YMin; y < (int)r.YMax; y++)
                    {
                        for (int x = (int)r.XMin; x < (int)r.XMax; x++)
                        {
                            var s = steady[x, 899 - y];
                            var m = moving[x, 899 - y];
                            if (s.R + s.G + s.B > 96) lit++;
                            if (Math.Abs(s.R - m.R) + Math.Abs(s.G - m.G) + Math.Abs(s.B - m.B) > 24) differ++;
                        }
                    }

                    Assert.True(lit > 100, $"step {step}: \"{label.SceneObject.Name}\" shows no glyphs in the steady picture");
                    Assert.True(differ == 0, $"step {step}: \"{label.SceneObject.Name}\" differs from its steady picture in {differ} pixels");
                }
            }
            Assert.True(atlas.Texture.Height > startHeight, "the steps are meant to make the atlas grow");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static Text Label(SceneObject canvas, string name, string value, Vector2 center, int size, Color32 color)
    {
        var o = new SceneObject(name, canvas, asRect: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(1500, size * 1.6f);
        rt.AnchoredPosition = center;
        var text = o.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Value = value;
        return text;
    }

    private static TestPng Shot(RaylibHost host, string dir, string name)
    {
        string path = Path.Combine(dir, name);
        host.SaveScreenshot(path);
        return TestPng.Read(path);
    }
}
