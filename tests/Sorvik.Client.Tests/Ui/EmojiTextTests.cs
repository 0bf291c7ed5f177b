// Emoji and link text: link markup, the emoji table, placeholders, the lifecycle of the source texts, clicks and scripts.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Drives EmojiText through its two stages and checks the state each leaves behind. Assigning Value
/// or calling SetVerticesDirty prepares the text: links become colour markup and are recorded in
/// m_HrefInfos. Rebuild then swaps known emoji keys for numbered placeholders, after which the
/// tests read vertices and link boxes and aim clicks at them. realString and realHrefString hold
/// the prepared text and its source, and while they are filled they win over Value. The emoji index
/// is static, so each test resets it before its first text; otherwise a table from an earlier test
/// would still serve.
/// </summary>
public class EmojiTextTests
{
    /// <summary>
    /// The header line never enters the index, so this table yields two keys. The smile cell starts
    /// away from (0, 0), which lets a test tell its quad from a glyph, whose Uv1 stays zero.
    /// </summary>
    internal const string Table = "id\tkey\tname\tx\ty\tsize\n1\t[:smile]\tsmile\t0.25\t0.5\t0.125\n2\t[:cry]\tcry\t0\t0\t0.25\n";

    /// <summary>An emoji text at the origin of the screen (local space is screen space), centred pivot.</summary>
    internal static EmojiText Make(string text, float width = 1000, float height = 200, string table = Table, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var go = new SceneObject("Chat", asRect: true);
        var rt = go.RectTransform!;
        // Size, table and font size go in before Value, because assigning Value already prepares
        // the text: whether a link needs a line break first is decided against the width, and a
        // prepared text is not taken from Value again.
        rt.SizeDelta = new Vector2(width, height);
        var emoji = go.AddComponent<EmojiText>();
        emoji.emojiContentData = table;
        emoji.FontSize = 20;
        emoji.Alignment = anchor;
        emoji.Value = text;
        return emoji;
    }

    [Theory]
    [InlineData("abc<a href=shop>Shop</a>def", 1000, "abc<color='#0030ff'>Shop</color>def", "shop")]
    [InlineData("x<a href=my shop>y</a>", 1000, "x<a href=my shop>y</a>", "")]               // a blank ends no name: literal markup
    [InlineData("<a href=ab>cd>e</a>", 1000, "<color='#0030ff'>cd>e</color>", "ab")]           // the name ends at the first ">"
    [InlineData("<a href=a>1</a>-<a href=b>2\n3</a>", 1000, "<color='#0030ff'>1</color>-<color='#0030ff'>2\n3</color>", "a,b")]
    [InlineData("abcdef<a href=go>Go there</a>", 60, "abcdef\n<color='#0030ff'>Go there</color>", "go")]  // too wide: line break first
    public void PreparationTurnsLinksIntoColourMarkupAndRecordsTheirNames(string source, float width, string expected, string names)
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        var text = Make(source, width);
        // No Rebuild has run yet: the assignment inside Make filled these strings. The raw link
        // markup survives only in realHrefString.
        Assert.Equal(expected, text.m_OutputText);
        Assert.Equal(expected, text.realString);
        Assert.Equal(source, text.realHrefString);
        Assert.Equal(names, string.Join(",", text.m_HrefInfos.Select(h => h.name)));
    }

    [Fact]
    public void ALinkRecordSpansTheVerticesOfItsTextInThePreparedText()
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        var text = Make("abc<a href=shop>Shop</a>def");
        var link = Assert.Single(text.m_HrefInfos);
        // Four vertices per character, with the markup counted too: "abc" and the 17 characters of
        // the opening colour tag put "Shop" at character 20, so it starts at 20 * 4 = 80 and its
        // fourth character ends at 23 * 4 + 3 = 95.
        Assert.Equal((80, 95), (link.startIndex, link.endIndex));
    }

    [Fact]
    public void KnownEmojiKeysBecomeNumberedPlaceholdersAndUnknownOnesStayText()
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        var text = Make("a[:smile]b[:nope]c[:smile]");
        // emojiLenth is the whole placeholder's length, brackets included. 3 is raised to 4,
        // giving two digits as in "[01]"; 5 below gives "[001]". Numbers count the emoji within
        // one text, from 1, and the unknown key uses none up.
        text.emojiLenth = 3;
        text.Rebuild();
        Assert.Equal("a[01]b[:nope]c[02]", text.Value);
        Assert.Equal(4, text.emojiLenth);
        Assert.Equal(2, EmojiText.EmojiIndex!.Count);

        // Both strings must be empty before the assignment, or the text prepared above would be
        // drawn again instead of the new one.
        text.realString = "";
        text.realHrefString = "";
        text.emojiLenth = 5;
        text.Value = "[:cry]";
        text.Rebuild();
        Assert.Equal("[001]", text.Value);
    }

    [Fact]
    public void WithoutRichTextEmojiKeysAndLinkColourStayLiteral()
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        var text = Make("x[:smile]<a href=s>y</a>");
        text.SupportRichText = false;
        text.Rebuild();
        Assert.Equal("x[:smile]<color='#0030ff'>y</color>", text.Value);
        // The prepared text has 35 characters, colour tags included, so 140 vertices are expected:
        // without rich text the tags are drawn as plain letters.
        Assert.Equal(text.Value.Length * 4, text.VertexCount);            // every character drawn, no emoji quad
        Assert.All(text.Mesh, v => Assert.Equal(Vector2.Zero, v.Uv1));
    }

    [Fact]
    public void TheFirstTableThatDrawsServesTheWholeProcessAndBadRowsAreSkipped()
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        // Of the rows after the header, the blank one, the one with four columns and the one with
        // a word for x are dropped without stopping the load. Both "[:ok]" rows parse, and the
        // later one overwrites the earlier.
        string table = "header\n\n1\t[:ok]\tok\t0.1\t0.2\t0.3\r\n2\t[:short]\tonly four\n3\t[:nan]\tx\tone\t0\t0\n4\t[:ok]\tok\t0.5\t0.5\t0.5\n";
        var first = Make("[:ok][:nan][:short]", table: table);
        first.Rebuild();
        Assert.Equal("[01][:nan][:short]", first.Value);
        Assert.Equal(0.5f, EmojiText.EmojiIndex!["[:ok]"].x);             // a repeated key takes its last row

        // This text brings its own table, but the index is already built from the first one, so
        // "[:smile]" is unknown here and "[:ok]" is found.
        var second = Make("[:smile][:ok]", table: Table);
        second.Rebuild();
        Assert.Equal("[:smile][01]", second.Value);

        EmojiText.ResetEmojiIndex();
        // An empty table still counts as loaded: it leaves an index that is empty but not null, so
        // the later text's good table is not read.
        var empty = Make("[:smile]", table: "");
        empty.Rebuild();
        var later = Make("[:smile]");
        later.Rebuild();
        Assert.Equal("[:smile]", later.Value);
        Assert.Empty(EmojiText.EmojiIndex!);
    }

    [Fact]
    public void APreparedTextRedrawsItsSourceUntilScriptsEmptyTheRealStrings()
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        var text = Make("hi [:smile]");
        text.Rebuild();
        Assert.Equal("hi [01]", text.Value);

        text.Value = "other";
        text.Rebuild();
        Assert.Equal("hi [01]", text.Value);                                 // the component's text alone changes nothing

        // With realString empty, a filled realHrefString is the next source, ahead of Value.
        // SetVerticesDirty is needed because setting these two strings does not go through Value.
        text.realString = "";
        text.realHrefString = "<a href=n>new</a>";
        text.SetVerticesDirty();
        text.Rebuild();
        Assert.Equal("<color='#0030ff'>new</color>", text.Value);

        // With both strings empty, preparation falls back to Value, so the assignment has to come
        // after they are cleared.
        text.realString = "";
        text.realHrefString = "";
        text.Value = "third [:cry]";
        text.Rebuild();
        Assert.Equal("third [01]", text.Value);
    }

    /// <summary>
    /// The event goes straight to OnPointerClick, so no event system is needed, and a box centre
    /// can serve as the screen position only because Make puts the text at the origin.
    /// </summary>
    private static PointerEventData Click(Vector2 at) => new(null) { Position = at };

    [Fact]
    public void AClickInsideALinkBoxReportsItsNameOnceToEveryHandler()
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        var text = Make("go <a href=first>one</a> and <a href=second>two</a>");
        text.Rebuild();
        var got = new List<string>();
        text.onHrefClick += got.Add;
        text.onHrefClick += n => got.Add(n.ToUpperInvariant());

        // Boxes are read after Rebuild, when the layout is known. A link on one line has a single
        // box, which Assert.Single relies on.
        Rect second = Assert.Single(text.m_HrefInfos[1].boxes);
        text.OnPointerClick(Click(second.Center));
        Assert.Equal(new[] { "second", "SECOND" }, got);

        got.Clear();
        Rect first = Assert.Single(text.m_HrefInfos[0].boxes);
        text.OnPointerClick(Click(new Vector2(first.XMax + 1, first.Center.Y)));   // the blank between "one" and "and"
        text.OnPointerClick(Click(new Vector2(first.Center.X, first.YMax + 5)));
        Assert.Empty(got);
    }

    [Fact]
    public void AFailingHandlerReachesTheCaller()
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        var text = Make("<a href=x>link</a>");
        text.Rebuild();
        text.onHrefClick += _ => throw new InvalidOperationException("handler failed");
        Rect box = Assert.Single(text.m_HrefInfos[0].boxes);
        // Called directly, OnPointerClick lets the exception through; it neither catches nor logs
        // it.
        Assert.Throws<InvalidOperationException>(() => text.OnPointerClick(Click(box.Center)));
    }

    [Fact]
    public void ScriptsPrepareTheTextAndGetLinkClicksThroughTheirFunctions()
    {
        using var ui = new UiHost();
        LuaExportRegistry.Register(ui.Lua);
        EmojiText.ResetEmojiIndex();
        var text = Make("");
        // The component reaches the script as its vararg. The same function is added twice on
        // purpose: additions are not merged, so one click must record two entries. realString is
        // already filled when the script returns, before any Rebuild.
        var results = ui.Lua.DoString(@"
            local t = ...
            clicks = {}
            local f = function(name) clicks[#clicks + 1] = name end
            t.realHrefString = 'see <a href=shop>the shop</a>'
            t:SetVerticesDirty()
            t:AddHrefClickLuaFunction(f)
            t:AddHrefClickLuaFunction(f)
            t.emojiLenth = 2
            return t.realString, EmojiText.s_HrefRegex ~= nil", "@test.lua", text);
        Assert.Equal(new object?[] { "see <color='#0030ff'>the shop</color>", true }, results);
        text.Rebuild();
        Assert.Equal(4, text.emojiLenth);
        text.OnPointerClick(Click(text.m_HrefInfos[0].boxes[0].Center));
        Assert.Equal(new object?[] { 2.0, "shop", "shop" }, ui.Lua.DoString("return #clicks, clicks[1], clicks[2]"));
        // Assigning the field drops both functions added earlier, since they live in the same
        // handler list: #clicks stays at 2 while the new function runs.
        ui.Lua.DoString("local t = ... t.onHrefClick = function(name) replaced = name end", "@test.lua", text);
        text.OnPointerClick(Click(text.m_HrefInfos[0].boxes[0].Center));
        Assert.Equal(new object?[] { 2.0, "shop" }, ui.Lua.DoString("return #clicks, replaced"));

        ui.Lua.DoString("local t = ... t.realString = '' t.realHrefString = '' t.Value = 'new [:smile]'", "@test.lua", text);
        text.Rebuild();
        Assert.Equal("new [01]", text.Value);
    }

    [Fact]
    public void ATemplateGivesTheTableAndTextAndACopyKeepsItsOwnLinksWithoutTheHandlers()
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        // In this raw literal the \t and \n stay as written and are decoded by the JSON reader,
        // which yields the tabs and line ends the table needs.
        var o = ObjectTemplate.FromJson("""
            { "name": "Chat", "rect": true, "components": [ { "type": "EmojiText", "properties": {
                "emojiContentData": "id\tkey\tname\tx\ty\tsize\n1\t[:ok]\tok\t0\t0\t0.5\n",
                "isCustomEmojiSize": true, "text": "[:ok] <a href=help>help</a>" } } ] }
            """, "Chat").Instantiate();
        var text = o.GetComponent<EmojiText>()!;
        o.RectTransform!.SizeDelta = new Vector2(1000, 100);
        text.Rebuild();
        Assert.Empty(ui.Errors);
        Assert.True(text.isCustomEmojiSize);
        Assert.Equal("[01] <color='#0030ff'>help</color>", text.Value);
        var clicks = new List<string>();
        text.onHrefClick += clicks.Add;

        var copy = SceneObject.Instantiate(o).GetComponent<EmojiText>()!;
        Assert.Null(copy.onHrefClick);
        // With shared records, rebuilding the copy at its own width would move the link boxes of
        // the first text.
        Assert.NotSame(text.m_HrefInfos[0], copy.m_HrefInfos[0]);
        copy.RectTransform!.SizeDelta = new Vector2(500, 100);
        copy.Rebuild();
        Assert.Equal(text.Value, copy.Value);
        text.OnPointerClick(Click(text.m_HrefInfos[0].boxes[0].Center));
        Assert.Equal(new[] { "help" }, clicks);
    }

    [Fact]
    public void APointerClickOnTheCanvasReachesTheLinkUnderIt()
    {
        using var ui = new UiHost();
        EmojiText.ResetEmojiIndex();
        var canvas = UiCanvas.Create();
        var o = new SceneObject("Chat", canvas, asRect: true);
        var rt = o.RectTransform!;
        // Anchoring both corners at zero makes AnchoredPosition count from the canvas's lower left
        // corner, which keeps the text wholly on screen.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(600, 100);
        rt.AnchoredPosition = new Vector2(500, 300);
        var text = o.AddComponent<EmojiText>();
        text.FontSize = 24;
        text.Value = "[:smile] go to the <a href=shop>shop</a> now";
        var got = new List<string>();
        text.onHrefClick += got.Add;
        ui.Host.RunFrames(2);

        Rect box = Assert.Single(text.m_HrefInfos[0].boxes);
        // Boxes are in the text's local space, and here the object is off the origin, so a point
        // must pass through its world matrix before it can be clicked.
        Vector2 Screen(Vector2 local) { var w = Vector3.Transform(new Vector3(local, 0), o.Transform.LocalToWorldMatrix); return new(w.X, w.Y); }
        UiCanvas.Click(ui.Host, Screen(new Vector2(box.XMin - 30, box.Center.Y)));     // on "the", not the link
        Assert.Empty(got);
        UiCanvas.Click(ui.Host, Screen(box.Center));
        Assert.Equal(new[] { "shop" }, got);
    }
}
