// The card table drawn by the window host under the X server: every dealt card shows its own picture in its own
// place of its column, and the labels draw their Chinese texts.
using Sorvik.Engine;
using StbImageSharp;
using Tessaril;
using VexilProject;

namespace Sorvik.Client.Tests.MiniGame;

/// <summary>
/// Compares pixels of a rendered frame with the textures and label colour that the game's objects
/// hold. The host enters the mini game, starts level one and lets the opening turn finish before a
/// screenshot is saved and decoded. Rectangles taken from the scene are then mapped to screenshot
/// pixels, so the object tree and the drawn image are checked against each other.
/// </summary>
public class MiniGameWindowTests
{
    /// <summary>
    /// Must equal the screenshot's height in pixels, or the row flip in At samples the wrong rows.
    /// </summary>
    private const int Height = 900;

    [SkippableFact]
    public void The_card_table_draws_each_card_picture_in_its_column_and_the_level_label()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        using var t = new MiniGameHost(window: true);
        SmallProjectMgr.Ins.Enter();
        t.Frames(1);
        GameDataMgr.SendOperation(new TrunCardOp { operaType = OpertionType.StartGame });
        t.Seconds(0.7);   // the face-up turn ends
        t.Frames(2);
        var view = ViewManager.GetViewBase<MainView>(ViewType.MainView)!;

        var shot = Path.Combine(t.DataRoot, "table.png");
        ((RaylibHost)t.Engine).SaveScreenshot(shot);
        var png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(float x, float y)
        {
            // Screenshot rows count down from the top while world y counts up, so the row is
            // flipped: y = 0 reads row 899 and y = 899 reads row 0. The factor 3 matches the RGB
            // decode above.
            int i = ((Height - 1 - (int)y) * png.Width + (int)x) * 3;
            return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
        }

        var left = view.leftRoot!.RectTransform!.GetWorldRect();
        var right = view.rightRoot!.RectTransform!.GetWorldRect();
        foreach (var item in view.actorItems.Cast<CardItem>().Concat(view.moviceItems))
        {
            var rect = item.icon!.RectTransform!.GetWorldRect();
            Assert.True((item is ActorItem ? left : right).Contains(rect.Center), $"{item.Name} lies outside its column");
            var tex = item.icon.Sprite!.Texture;
            var expected = tex.GetPixel(tex.Width / 2, tex.Height / 2 + 6);
            var got = At(rect.Center.X, rect.Center.Y);
            Assert.True(Near(got, (expected.R, expected.G, expected.B), 16), $"{item.Name}: {got} instead of {expected.R},{expected.G},{expected.B}");
        }

        var label = view.checkpoint_text!.RectTransform!.GetWorldRect();
        int glyph = 0;
        for (int y = (int)label.YMin; y < (int)label.YMax; y++)
        {
            for (int x = (int)label.XMin; x < (int)label.XMax; x++)
                if (Near(At(x, y), (0xF4, 0xE7, 0xC5), 24)) glyph++;
        }

        // The lower bound shows that text was drawn; the upper bound, half the label's area,
        // rejects a label filled with its own colour.
        Assert.InRange(glyph, 80, (int)(label.Width * label.Height / 2));
    }

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;
}
