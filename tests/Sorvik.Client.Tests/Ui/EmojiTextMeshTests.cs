// The drawn mesh of an emoji text: square emoji quads in both alignments, wrapped placeholders, snapping, link boxes.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Compares the mesh an `EmojiText` draws with the characters as its text generator laid them out.
/// `Drawn` makes and rebuilds a text, `Laid` gives the bounds of a laid-out character and `Quad`
/// those of a drawn quad. The two indices differ, because a placeholder such as "[01]" is four
/// characters but one drawn square. Left-aligned text draws its quads from the first character to
/// the last, right-aligned text from the last to the first. Y grows upwards, so a lower line has
/// smaller values.
/// </summary>
public class EmojiTextMeshTests
{
    /// <summary>
    /// Tolerance for positions that the emoji passes compute anew; glyphs expected to stay
    /// untouched are compared exactly.
    /// </summary>
    private const float Eps = 0.01f;

    /// <summary>Bounds of quad <paramref name="q"/> of the drawn mesh.</summary>
    private static Rect Quad(EmojiText t, int q) => Bounds(t.Mesh.Skip(4 * q).Take(4));

    /// <summary>Bounds of character <paramref name="c"/> as laid out (before the emoji passes).</summary>
    private static Rect Laid(EmojiText t, int c) => Bounds(t.CachedTextGenerator.Verts.Skip(4 * c).Take(4));

    /// <summary>
    /// An index past the end gives no vertices, and `Min` then throws, so a missing quad fails the
    /// test.
    /// </summary>
    private static Rect Bounds(IEnumerable<UIVertex> quad)
    {
        var p = quad.Select(v => v.Position).ToList();
        return Rect.MinMaxRect(p.Min(v => v.X), p.Min(v => v.Y), p.Max(v => v.X), p.Max(v => v.Y));
    }

    /// <summary>
    /// The default width of 1000 keeps the short texts on one line. The size mode is set before
    /// `Rebuild`, so the first mesh already follows it.
    /// </summary>
    private static EmojiText Drawn(string text, float width = 1000, TextAnchor anchor = TextAnchor.UpperLeft, bool custom = false)
    {
        EmojiText.ResetEmojiIndex();
        var t = EmojiTextTests.Make(text, width, anchor: anchor);
        t.isCustomEmojiSize = custom;
        t.Rebuild();
        return t;
    }

    [Fact]
    public void ALeftAlignedPlaceholderBecomesOneSquareAsHighAsTheLineWhereItBegan()
    {
        using var ui = new UiHost();
        // Laid-out characters: a 0, b 1, the placeholder 2 to 5, c 6, d 7.
        var t = Drawn("ab[:smile]cd");                                       // drawn as "ab[01]cd"
        Assert.Equal(9 * 4, t.CachedTextGenerator.VertexCount);             // eight characters and the trailing quad
        Assert.Equal(5 * 4, t.VertexCount);                                  // a, b, the emoji, c, d
        Assert.Equal(Laid(t, 0), Quad(t, 0));
        Assert.Equal(Laid(t, 1), Quad(t, 1));
        Rect emoji = Quad(t, 2), bracket = Laid(t, 2);
        Assert.Equal(bracket.XMin, emoji.XMin, Eps);
        Assert.Equal(bracket.YMin, emoji.YMin, Eps);
        Assert.Equal(bracket.Height, emoji.Height, Eps);
        Assert.Equal(emoji.Height, emoji.Width, Eps);
        Assert.True(emoji.XMax < Laid(t, 5).XMax - 1);                       // the rest of the placeholder's space stays blank
        Assert.Equal(Laid(t, 6), Quad(t, 3));
        Assert.Equal(Laid(t, 7), Quad(t, 4));

        // Atlas cell (0.25, 0.5) of side 0.125, inset by 1/128 of the side; bottom left, bottom right, top right, top left.
        float h = 0.125f / 128;
        // The emoji is quad 2, so its vertices are 8 to 11.
        var uv = t.Mesh.Skip(8).Take(4).Select(v => v.Uv1).ToArray();
        Assert.Equal(new[] { new Vector2(0.25f + h, 0.5f + h), new Vector2(0.375f - h, 0.5f + h), new Vector2(0.375f - h, 0.625f - h), new Vector2(0.25f + h, 0.625f - h) }, uv);
        // The other sixteen vertices belong to plain glyphs and carry no atlas position.
        Assert.All(t.Mesh.Take(8).Concat(t.Mesh.Skip(12)), v => Assert.Equal(Vector2.Zero, v.Uv1));
    }

    [Fact]
    public void ACustomSizeSquareIsAsWideAsThePlaceholderAndCentredOnTheLine()
    {
        using var ui = new UiHost();
        var t = Drawn("ab[:smile]cd", custom: true);
        // The first and last characters of the placeholder, "[" and "]".
        Rect emoji = Quad(t, 2), first = Laid(t, 2), last = Laid(t, 5);
        Assert.Equal(first.XMin, emoji.XMin, Eps);
        Assert.Equal(last.XMax, emoji.XMax, Eps);
        Assert.Equal(emoji.Width, emoji.Height, Eps);
        // The square takes the width of four characters, which is more than the line is high, so
        // it reaches beyond the line evenly above and below.
        Assert.True(emoji.Height > first.Height);
        Assert.Equal(first.Center.Y, emoji.Center.Y, Eps);
    }

    [Fact]
    public void APlaceholderThatWrapsIsDrawnOnTheNextLineAndTheTextAfterItMakesRoomForItsFirstPart()
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        var probe = EmojiTextTests.Make("");
        // Measuring the text up to "[0" with the same settings gives a width at which the line has
        // to break inside the placeholder, whatever the font's sizes. The 1 added below is slack
        // for rounding.
        float fits = new TextGenerator().GetPreferredWidth("abcdefg[0", probe.GetGenerationSettings(Vector2.Zero));
        var t = Drawn("abcdefg[:smile]hi", fits + 1);                        // breaks between "[0" and "1]hi"
        // Checks the premise of the test: characters 7 and 8 are "[0" on line one, 9 and 10 are
        // "1]" on line two, 11 and 12 are h and i.
        Assert.True(Laid(t, 9).YMax < Laid(t, 8).YMin);                     // "1" starts the second line as laid out

        Assert.Equal(7 + 1 + 2, t.VertexCount / 4);                          // seven letters, the emoji, h, i; "[0" not drawn
        Rect emoji = Quad(t, 7), one = Laid(t, 9);
        Assert.Equal(one.XMin, emoji.XMin, Eps);
        Assert.Equal(one.YMin, emoji.YMin, Eps);
        Assert.Equal(emoji.Height, emoji.Width, Eps);
        float firstPart = Laid(t, 8).XMax - Laid(t, 7).XMin;                // "[0" on the line before
        // As laid out, h follows "1]", which has room for only half of the placeholder. Moving h
        // and i right by the width of "[0" gives the square the room of the whole.
        Assert.Equal(Laid(t, 11).XMin + firstPart, Quad(t, 8).XMin, Eps);
        Assert.Equal(Laid(t, 12).XMin + firstPart, Quad(t, 9).XMin, Eps);
    }

    [Fact]
    public void ARightAlignedPlaceholderBegunOnTheLineAboveLeavesNoGapThere()
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        var probe = EmojiTextTests.Make("");
        float fits = new TextGenerator().GetPreferredWidth("abcdefg[0", probe.GetGenerationSettings(Vector2.Zero));
        var t = Drawn("abcdefg[:smile]hi", fits + 1, TextAnchor.UpperRight);    // "[0" ends line one, "1]hi" begins line two
        Assert.True(Laid(t, 9).YMax < Laid(t, 8).YMin);

        // Quads run backwards here: i is 0, h is 1, the emoji is 2, and g down to a are 3 to 9.
        Assert.Equal(Laid(t, 12), Quad(t, 0));                                  // i, h as laid out
        Assert.Equal(Laid(t, 11), Quad(t, 1));
        Rect emoji = Quad(t, 2);
        Assert.Equal(Laid(t, 10).XMax, emoji.XMax, Eps);                       // at the right end, on line two
        Assert.Equal(Laid(t, 10).YMin, emoji.YMin, Eps);
        Assert.Equal(emoji.Height, emoji.Width, Eps);
        // The distance from g to "0" is the space that "[0" leaves at the end of line one; the
        // seven letters move right by it as a block.
        float carry = Laid(t, 8).XMin - Laid(t, 6).XMin;                         // "g" takes the place of "0"
        Assert.Equal(7 + 3, t.VertexCount / 4);
        for (int c = 6, q = 3; c >= 0; c--, q++) Assert.Equal(Laid(t, c).XMin + carry, Quad(t, q).XMin, Eps);
    }

    [Fact]
    public void ASnappedReferencePointDrawsPlaceholdersAsTextMovedOntoWholePixels()
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        var canvasObject = new SceneObject("Canvas", asRect: true);
        // A pixel-perfect canvas together with the quarter-pixel position below is what makes the
        // text need snapping.
        canvasObject.AddComponent<Canvas>().PixelPerfect = true;
        var t = EmojiTextTests.Make("ab[:smile]");
        t.SceneObject.SetParent(canvasObject);
        t.RectTransform!.AnchoredPosition = new Vector2(0.25f, 0);
        t.Rebuild();
        Assert.Equal("ab[01]", t.Value);
        // All six characters are drawn, the four of the placeholder included, and no square
        // replaces them; the generator's trailing quad is left out.
        Assert.Equal(6 * 4, t.VertexCount);
        var laid = t.CachedTextGenerator.Verts;
        Vector2 offset = t.PixelAdjustPoint(new Vector2(-500, 100)) - new Vector2(-500, 100);
        // With an offset of zero the loop below would pass even if nothing had been snapped.
        Assert.NotEqual(Vector2.Zero, offset);
        for (int i = 0; i < t.VertexCount; i++)
        {
            Assert.Equal(laid[i].Position.X + offset.X, t.Mesh[i].Position.X, Eps);
            Assert.Equal(Vector2.Zero, t.Mesh[i].Uv1);
        }
    }

    [Fact]
    public void ARightAlignedSquareSitsAtTheRightEndOfItsSpaceAndTheTextBeforeItClosesUp()
    {
        using var ui = new UiHost();
        var t = Drawn("ab[:smile]cd", anchor: TextAnchor.UpperRight);
        Assert.Equal(5 * 4, t.VertexCount);                                  // quads from the last character to the first
        // Quad 0 is d, the last character, and quad 1 is c; the text after the placeholder stays
        // where it was laid out.
        Assert.Equal(Laid(t, 7), Quad(t, 0));
        Assert.Equal(Laid(t, 6), Quad(t, 1));
        Rect emoji = Quad(t, 2);
        Assert.Equal(Laid(t, 5).XMax, emoji.XMax, Eps);
        Assert.Equal(emoji.Height, emoji.Width, Eps);
        // The square is narrower than its placeholder, and this is the space left over at its
        // left; a and b move right by it.
        float moved = emoji.XMin - Laid(t, 2).XMin;
        Assert.True(moved > 1);
        Assert.Equal(Laid(t, 1).XMin + moved, Quad(t, 3).XMin, Eps);
        Assert.Equal(Laid(t, 0).XMin + moved, Quad(t, 4).XMin, Eps);
        // Vertex 8 is still the bottom left corner of the atlas cell, so the reversed quad order
        // does not mirror the emoji.
        Assert.Equal(new Vector2(0.25f + 0.125f / 128, 0.5f + 0.125f / 128), t.Mesh[8].Uv1);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.UpperCenter)]
    public void ALinkOverTwoLinesGetsOneBoxPerLineCoveringItsDrawnText(TextAnchor anchor)
    {
        using var ui = new UiHost();
        var t = Drawn("<a href=far>one two three four five six</a>", 120, anchor);
        Assert.StartsWith("\n<color=", t.Value);                           // too wide for the rectangle: a line of its own first
        // One empty line from the leading break and at least two lines of link text.
        Assert.True(t.CachedTextGenerator.LineCount >= 3);
        var link = Assert.Single(t.m_HrefInfos);
        // The empty first line gets no box.
        Assert.Equal(t.CachedTextGenerator.LineCount - 1, link.boxes.Count);
        // Quads without width show nothing, so they need no box.
        var drawnQuads = Enumerable.Range(0, t.VertexCount / 4).Select(q => Quad(t, q)).Where(r => r.Width > 0).ToList();
        foreach (Rect glyph in drawnQuads)
        {
            // Exactly one box must hold the whole glyph, so a gap between boxes fails as much as
            // an overlap.
            Assert.Single(link.boxes, b => b.XMin <= glyph.XMin + Eps && b.XMax >= glyph.XMax - Eps && b.YMin <= glyph.YMin + Eps && b.YMax >= glyph.YMax - Eps);
        }
    }

    [Fact]
    public void ALinkAfterEmojiKeepsItsBoxOverItsTextAcrossRebuildsWithoutNewPreparation()
    {
        using var ui = new UiHost();
        var t = Drawn("[:smile][:cry] see <a href=shop>shop</a> now");          // drawn as "[01][02] see <color=..>shop</color> now"
        // Tags keep their places among the laid-out characters: 13 for "[01][02] see " and 17 for
        // the colour tag make 30, the index of the "s" in "shop".
        int s = "[01][02] see ".Length + "<color='#0030ff'>".Length;
        // A function and not a value, so that each comparison uses the layout of the latest
        // rebuild.
        Rect Expected() => Rect.MinMaxRect(
            Enumerable.Range(s, 4).Min(c => Laid(t, c).XMin), Enumerable.Range(s, 4).Min(c => Laid(t, c).YMin),
            Enumerable.Range(s, 4).Max(c => Laid(t, c).XMax), Enumerable.Range(s, 4).Max(c => Laid(t, c).YMax));
        var link = Assert.Single(t.m_HrefInfos);
        Assert.Equal(Expected(), Assert.Single(link.boxes));
        // `startIndex` counts vertices of the drawn mesh, where each emoji takes four and not the
        // sixteen of its laid-out placeholder.
        Assert.Equal(t.Mesh[link.startIndex].Position.X, Laid(t, s).XMin, Eps);

        t.RectTransform!.SizeDelta = new Vector2(900, 200);                  // a rebuild that does not prepare again
        t.Rebuild();
        Assert.Equal(Expected(), Assert.Single(link.boxes));
        t.Rebuild();
        // Still a single box: a rebuild replaces the boxes and does not add to them.
        Assert.Equal(Expected(), Assert.Single(link.boxes));
    }

    [Fact]
    public void EmptyTextDrawsNothing()
    {
        using var ui = new UiHost();
        var t = Drawn("");
        Assert.Equal(0, t.VertexCount);
        // A link without text is still recorded, but there is nothing for a box to cover.
        t = Drawn("<a href=x></a>");
        Assert.Empty(Assert.Single(t.m_HrefInfos).boxes);
    }

    [Fact]
    public void OnTheCanvasEmojiQuadsSampleTheMaterialsAtlasAndGlyphsDrawAsText()
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        var canvasObject = new SceneObject("Canvas", asRect: true);
        canvasObject.AddComponent<Canvas>();
        var t = EmojiTextTests.Make("ab[:smile]");
        t.SceneObject.SetParent(canvasObject);
        t.Color = new ColorF(0, 0, 0, 1);                                    // black text, emoji in their own colours
        ui.Host.RunFrames(1);
        // Twelve vertices are the three quads of a, b and the emoji in a single draw call.
        Assert.Single(ui.Host.Renderer.Calls, c => c.Kind == DrawCallKind.Quads && c.Vertices!.Length == 12);   // no atlas: one text

        var atlas = new Texture2D(64, 64);
        t.Material = new Material(Shader.Find("UI/Default")!) { MainTexture = atlas };
        ui.Host.RunFrames(1);
        var quads = ui.Host.Renderer.Calls.Where(c => c.Kind == DrawCallKind.Quads).ToList();
        // With an atlas on the material, the text splits into two calls: four vertices with the
        // atlas for the emoji and eight for the letters.
        var emoji = Assert.Single(quads, c => c.Texture == atlas && c.Vertices!.Length == 4);
        Assert.Single(quads, c => c.Vertices!.Length == 8);                  // a and b
        float h = 0.125f / 128;
        // The vertical coordinate is turned over for drawing: 1 - (0.5 + h) is just under 0.5.
        Assert.Equal(new Vector2(0.25f + h, 1 - (0.5f + h)), emoji.Vertices![0].Uv);   // bottom left, texture rows run down
        // The emoji stays white although the text is black, so the atlas shows in its own colours.
        Assert.All(emoji.Vertices, v => Assert.Equal(new Color32(255, 255, 255, 255), v.Color));
    }
}
