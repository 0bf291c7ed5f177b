// The sample emoji atlas: the "emoji" command draws the picture the sample content carries, and the login panel's chat
// line carries the table that names its cells.
using System.Text.Json;
using Sorvik.Content;
using StbImageSharp;

namespace Sorvik.Tools.Tests.Content;

public class EmojiAtlasTests
{
    [Fact]
    public void The_emoji_command_draws_the_sample_atlas_and_prints_the_table_of_the_sample_chat_line()
    {
        string content = Path.Combine(RepoRoot(), "content", "ui", "login");
        string dir = Path.Combine(Path.GetTempPath(), "sorvik-emoji-atlas-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var stdout = Console.Out;
        var printed = new StringWriter();
        try
        {
            Console.SetOut(printed);
            Assert.Equal(0, ContentCommand.Run(["emoji", Path.Combine(dir, "atlas.png")]));
            Console.SetOut(stdout);
            Assert.Equal(EmojiAtlas.Table, printed.ToString());

            var drawn = Decode(File.ReadAllBytes(Path.Combine(dir, "atlas.png")));
            var carried = Decode(File.ReadAllBytes(Path.Combine(content, "emoji_atlas.png")));
            Assert.Equal((EmojiAtlas.Size, EmojiAtlas.Size), (drawn.Width, drawn.Height));
            Assert.Equal(drawn.Data, carried.Data);
            byte Alpha(int x, int y) => drawn.Data[(y * drawn.Width + x) * 4 + 3];
            // Every cell the table names holds an opaque picture at its centre and is clear at its corner.
            foreach (string row in EmojiAtlas.Table.Split('\n').Skip(1).Where(r => r.Length > 0))
            {
                string[] c = row.Split('\t');
                float x = float.Parse(c[3], System.Globalization.CultureInfo.InvariantCulture);
                float y = float.Parse(c[4], System.Globalization.CultureInfo.InvariantCulture);
                float size = float.Parse(c[5], System.Globalization.CultureInfo.InvariantCulture);
                int px = (int)(x * EmojiAtlas.Size), top = EmojiAtlas.Size - (int)((y + size) * EmojiAtlas.Size), side = (int)(size * EmojiAtlas.Size);
                Assert.Equal(255, Alpha(px + side / 2, top + side / 3));
                Assert.Equal(0, Alpha(px + 1, top + 1));
            }

            string template = File.ReadAllText(Path.Combine(content, "LoginPanel.template"));
            using var doc = JsonDocument.Parse(template, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            JsonElement chat = doc.RootElement.GetProperty("children").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "Chat");
            JsonElement props = chat.GetProperty("components")[0].GetProperty("properties");
            Assert.Equal(EmojiAtlas.Table, props.GetProperty("emojiContentData").GetString());
        }
        finally
        {
            Console.SetOut(stdout);
            Directory.Delete(dir, true);
        }
    }

    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Sorvik.sln"))) dir = dir.Parent!;
        return dir.FullName;
    }
}
