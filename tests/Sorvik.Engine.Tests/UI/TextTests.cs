// The text generator: vertices per character with markup, rich-text styles, wrapping, alignment; the text component.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

/// <summary>
/// Checks text layout at three levels: the TextGenerator's raw quads and lines, the Text
/// component's draw call and preferred size, and the metrics of the default font. Generator tests
/// share Settings, which varies only the extents, anchor, markup and wrapping. Vertices are
/// addressed as four per source character, markup included, so the quad of character i begins at
/// index 4 * i. Expected widths are mostly derived from measured text, so they follow the font in
/// use.
/// </summary>
public class TextTests
{
    /// <summary>
    /// The centred pivot puts the origin in the middle of the extents: a box 400 wide runs from
    /// -200 to 200. Vertical overflow keeps lines that do not fit the height, so line counts depend
    /// on wrapping and line breaks alone.
    /// </summary>
    private static TextGenerationSettings Settings(Vector2 extents, TextAnchor anchor = TextAnchor.UpperLeft, bool rich = true,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap) => new()
    {
        Font = Font.Default,
        FontSize = 20,
        LineSpacing = 1,
        RichText = rich,
        TextAnchor = anchor,
        HorizontalOverflow = wrap,
        VerticalOverflow = VerticalWrapMode.Overflow,
        GenerationExtents = extents,
        Pivot = new Vector2(0.5f, 0.5f),
        Color = ColorF.White,
        ScaleFactor = 1,
    };

    /// <summary>
    /// The number is the string's length in chars, with tags and line breaks counted: the colour
    /// case is 15 + 2 + 8 + 2 = 27, the size case 9 + 1 + 7 + 1 + 2 = 20. Empty text still yields
    /// the one trailing quad.
    /// </summary>
    [Theory]
    [InlineData("abc", true, 3)]
    [InlineData("<b>Hi</b>", true, 9)]                               // markup characters keep their quads
    [InlineData("<color=#ff0000>红色</color>文字", true, 27)]
    [InlineData("a<b>b", true, 5)]                                   // an unclosed tag is literal text
    [InlineData("<size=30>x</size>\nyz", true, 20)]
    [InlineData("", true, 0)]
    public void GeneratorYieldsFourVerticesPerCharacterPlusTheTrailingQuad(string text, bool rich, int characters)
    {
        var gen = new TextGenerator();
        gen.Populate(text, Settings(new Vector2(1000, 200), rich: rich));
        Assert.Equal(4 * (characters + 1), gen.VertexCount);
        Assert.Equal(characters + 1, gen.CharacterCount);
    }

    [Fact]
    public void QuadsRunTopLeftTopRightBottomRightBottomLeftAndMarkupIsInvisible()
    {
        var gen = new TextGenerator();
        gen.Populate("<color=#00ff00>A</color>B", Settings(new Vector2(1000, 200)));
        var v = gen.Verts;
        int a = 15 * 4;                                              // "A" follows the 15 characters of its tag
        Assert.True(v[a].Position.X < v[a + 1].Position.X && v[a].Position.Y == v[a + 1].Position.Y);          // TL, TR
        Assert.True(v[a + 2].Position.Y < v[a + 1].Position.Y && v[a + 2].Position.X == v[a + 1].Position.X);  // BR
        Assert.True(v[a + 3].Position.X == v[a].Position.X && v[a + 3].Position.Y == v[a + 2].Position.Y);     // BL
        Assert.Equal(new Color32(0, 255, 0, 255), v[a].Color);
        // Character 24: 15 for the opening tag, 1 for "A" and 8 for the closing tag.
        Assert.Equal(Color32.White, v[(15 + 1 + 8) * 4].Color);           // "B" after the closing tag
        for (int i = 0; i < 15 * 4; i++) Assert.Equal(v[0].Position, v[i].Position);  // tag quads: zero size at the pen
        Assert.True(v[(15 + 1 + 8) * 4].Position.X > v[a + 1].Position.X - 1);      // the closing tag took no room
    }

    [Fact]
    public void LinesWrapAtBlanksAndBetweenCjkCharactersAndAlignInTheirRectangle()
    {
        var gen = new TextGenerator();
        float wordWidth = gen.GetPreferredWidth("word", Settings(Vector2.Zero));
        // Room for 2.2 words holds two words and the blank between them, but not a third. The
        // second blank stays with the first line, so the next line starts at character 10.
        gen.Populate("word word word", Settings(new Vector2(wordWidth * 2.2f, 200)));
        Assert.Equal(2, gen.LineCount);
        Assert.Equal(10, gen.Lines[1].StartCharIdx);

        float cjk = gen.GetPreferredWidth("资", Settings(Vector2.Zero));
        // Room for 2.5 characters takes two a line, so the 13 characters, the comma among them,
        // need seven lines.
        gen.Populate("资源更新完成，正在进入游戏", Settings(new Vector2(cjk * 2.5f, 400)));
        Assert.Equal(7, gen.LineCount);                                // two characters per line, the last alone
        gen.Populate("一\n二", Settings(new Vector2(1000, 200)));
        Assert.Equal(2, gen.LineCount);

        // Right alignment: the line ends at the right edge of a 400 px box centred on the pivot.
        gen.Populate("abc", Settings(new Vector2(400, 100), TextAnchor.UpperRight));
        // Index 4 * i + 1 is the top right corner of character i. The range below leaves room for
        // the blank margin beside the last glyph.
        float right = Enumerable.Range(0, 3).Max(i => gen.Verts[4 * i + 1].Position.X);
        Assert.InRange(right, 185, 201);
        gen.Populate("abc", Settings(new Vector2(400, 100), TextAnchor.MiddleCenter));
        // Vertex 9 is the top right corner of the third character (2 * 4 + 1). Edges centred about
        // the origin cancel out, so their sum should be near 0.
        float left = gen.Verts[0].Position.X, rightC = gen.Verts[9].Position.X;
        Assert.InRange(left + rightC, -8, 8);                          // centred about the pivot
    }

    [Fact]
    public void TextComponentDrawsItsCharactersWithoutTheTrailingQuadAndReportsItsPreferredSize()
    {
        using var ui = new UiScene();
        var o = ui.Add("Label", new Vector2(800, 450), new Vector2(600, 100));
        var text = o.AddComponent<Text>();
        text.FontSize = 30;
        text.Color = new ColorF(1, 0, 0);
        text.Value = "资源更新完成，正在进入游戏";
        ui.Host.RunFrame();
        var quads = ui.Host.Renderer.Calls.Where(c => c.Kind == DrawCallKind.Quads).ToList();
        var call = Assert.Single(quads);
        // The string has 13 characters; the generator's trailing quad would make it 14 * 4.
        Assert.Equal(13 * 4, call.Vertices!.Length);
        Assert.All(call.Vertices, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        // Drawing space: the glyphs lie inside the label's screen rectangle (y down).
        var r = Screen.ToDrawRect(o.RectTransform!.GetWorldRect());
        // The second condition admits a vertex lying exactly on the right edge.
        Assert.All(call.Vertices, v => Assert.True(r.Contains(v.Position) || v.Position.X == r.XMax, $"{v.Position} outside {r}"));
        var m = Font.Default.Metrics;
        // A single advance serves for the whole string, because the full-width comma is expected
        // to be as wide as the ideographs.
        Assert.Equal(13 * m.Advance('资') * m.ScaleForPixelHeight(30), text.PreferredWidth, 2);
        Assert.InRange(text.PreferredHeight, 30, 45);
    }

    [Fact]
    public void FontFacesComeOutOfTheCollectionWithTheirMetrics()
    {
        var font = Font.Default;
        Assert.NotNull(font.TrueTypeData);
        // The data must already be a single face, not the collection it was taken from.
        Assert.False(Font.IsCollection(font.TrueTypeData));
        var m = font.Metrics;
        Assert.True(m.HasGlyph('资'));
        Assert.True(m.HasGlyph('A'));
        // A private-use code point, which the font is expected not to cover.
        Assert.False(m.HasGlyph(0x10FFFD));
        Assert.True(m.Advance('资') > m.Advance('i'));
        Assert.Throws<InvalidDataException>(() => Font.FromBytes("bad", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14]));
    }
}
