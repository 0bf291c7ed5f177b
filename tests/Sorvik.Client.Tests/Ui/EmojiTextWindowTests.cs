// The sample game's login panel, built by the content tool and drawn by the window host under the X server: its chat
// line shows each emoji as the atlas cell it names and its link in the link colour, in the screenshot's pixels.
using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine;
using StbImageSharp;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Checks emoji drawing end to end by comparing a real screenshot with the atlas. The content is
/// built into a temporary folder, the login panel is loaded from its bundle and drawn for a few
/// frames, and a screenshot is saved. While the host is alive, the chat mesh yields pairs of a
/// world position and the atlas colour expected there. Once the host is disposed, the picture is
/// read back and compared at those points, then searched for link-coloured pixels.
/// </summary>
public class EmojiTextWindowTests
{
    /// <summary>
    /// Picture height in pixels, needed to turn world y, which runs upwards, into a picture row,
    /// which runs downwards.
    /// </summary>
    private const int Height = 900;

    [SkippableFact]
    public void The_sample_chat_line_draws_its_emoji_from_the_atlas_and_its_link_in_blue()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        string dir = Path.Combine(Path.GetTempPath(), "sorvik-emoji-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "chat.png");
        try
        {
            var built = new ContentBuilder(Path.Combine(MiniGame.MiniGameHost.RepoRoot(), "content"),
                new BuildOptions { UpdateTree = false, LowresTree = false }).Build(Path.Combine(dir, "content"));
            // Both are declared outside the host's scope because the comparison runs after it is
            // disposed, when mesh and atlas can no longer be relied on.
            List<(Vector2 At, Color32 Atlas)> samples = new();
            Rect line;
            using (var host = new RaylibHost(new HostOptions { DataRoot = Path.Combine(dir, "data"), HiddenWindow = true }))
            {
                // The index is shared by the process, so a table from another test would otherwise
                // hide the panel's own.
                EmojiText.ResetEmojiIndex();
                BootScene.Create();
                var canvas = BootScene.FindRoot()!.Find("Gengxin")!;
                Assert.True(Bundle.TryLoadFromFile(Path.Combine(built.StreamingAssetsPath, "ui", "login" + BundleFormat.Extension), 0, out Bundle? bundle, out string? error), error);
                var panel = bundle!.LoadAsset<ObjectTemplate>("LoginPanel")!.Instantiate(canvas);
                for (int i = 0; i < 3; i++) host.RunFrame();
                host.SaveScreenshot(shot);

                var chat = panel.Find("Chat")!.GetComponent<EmojiText>()!;
                line = chat.RectTransform!.GetWorldRect();
                Texture2D atlas = chat.Material!.MainTexture!;
                Matrix4x4 toWorld = chat.Transform.LocalToWorldMatrix;
                var mesh = chat.Mesh;
                int emoji = 0;
                for (int q = 0; q + 3 < mesh.Count; q += 4)
                {
                    if (mesh[q].Uv1 == Vector2.Zero) continue;                  // glyph quads leave the atlas coordinates alone
                    emoji++;
                    // Emoji corners: bottom left, bottom right, top right, top left; atlas coordinates from the bottom left.
                    for (float fy = 0.2f; fy <= 0.8f; fy += 0.1f)
                    {
                        // Staying between 0.2 and 0.8 keeps the points off the quad's edges, where
                        // neighbouring colours can blend in.
                        for (float fx = 0.2f; fx <= 0.8f; fx += 0.1f)
                        {
                            Vector3 p = Lerp(mesh[q].Position, mesh[q + 1].Position, mesh[q + 3].Position, fx, fy);
                            Vector2 uv = Lerp2(mesh[q].Uv1, mesh[q + 1].Uv1, mesh[q + 3].Uv1, fx, fy);
                            // Atlas coordinates run upwards but GetPixel counts rows from the top:
                            // in an atlas 256 high, y = 0.5 gives row 256 - 1 - 128 = 127.
                            Color32 a = atlas.GetPixel((int)(uv.X * atlas.Width), atlas.Height - 1 - (int)(uv.Y * atlas.Height));
                            var w = Vector3.Transform(p, toWorld);
                            // Only opaque texels are compared, since a translucent one would show
                            // the background mixed in.
                            if (a.A == 255) samples.Add((new Vector2(w.X, w.Y), a));
                        }
                    }
                }
                Assert.Equal(4, emoji);
            }

            var png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            (int R, int G, int B) At(float x, float y)
            {
                // Three bytes per pixel, as requested from the decoder, with rows from the top: y
                // = 0 reads row 899.
                int i = ((Height - 1 - (int)y) * png.Width + (int)x) * 3;
                return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
            }
            int match = samples.Count(s => Near(At(s.At.X, s.At.Y), (s.Atlas.R, s.Atlas.G, s.Atlas.B), 48));
            // Integer arithmetic for four fifths: 50 samples need 40 matches. The rest may differ
            // through filtering and rounding.
            Assert.True(match >= samples.Count * 8 / 10, $"{match} of {samples.Count} points inside the emoji show their atlas colour");

            int blue = 0;
            for (int y = (int)line.YMin; y < (int)line.YMax; y++)
            {
                for (int x = (int)line.XMin; x < (int)line.XMax; x++)
                    if (Near(At(x, y), (0x00, 0x30, 0xFF), 60)) blue++;
            }

            Assert.True(blue > 60, $"the link shows {blue} pixels in its colour");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The three corners span the quad, so 0.5 and 0.5 give its centre; the fourth corner is not
    /// needed.
    /// </summary>
    private static Vector3 Lerp(Vector3 origin, Vector3 right, Vector3 up, float fx, float fy) =>
        origin + (right - origin) * fx + (up - origin) * fy;

    private static Vector2 Lerp2(Vector2 origin, Vector2 right, Vector2 up, float fx, float fy) =>
        origin + (right - origin) * fx + (up - origin) * fy;

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;
}
