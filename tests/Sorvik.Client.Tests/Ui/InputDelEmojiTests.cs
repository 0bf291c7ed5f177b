// The emoji-filtering input field: which typed characters are dropped, the expression list, the mirrored child text.
using System.Text.RegularExpressions;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

public class InputDelEmojiTests
{
    // An input field whose own label is not its child "Text", so that only the filter writes that child.
    private static (InputField Field, Text Mirror, InputDelEmoji Filter) MakeField(UiHost ui)
    {
        var canvas = new SceneObject("Canvas", asRect: true);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Input", canvas, asRect: true);
        var mirror = new SceneObject("Text", o, asRect: true).AddComponent<Text>();
        var field = o.AddComponent<InputField>();
        field.TextComponent = null;
        var filter = o.AddComponent<InputDelEmoji>();
        ui.Host.RunFrame();   // the filter starts
        field.ActivateInputField();
        return (field, mirror, filter);
    }

    private static void Type(UiHost ui, string text)
    {
        ui.Host.Input.TypeText(text);
        ui.Host.RunFrame();
    }

    [Theory]
    [InlineData("a", "a")]
    [InlineData("中", "中")]
    [InlineData("😀", "")]              // both halves of the surrogate pair refused
    [InlineData("\uE000", "")]          // private use
    [InlineData("\u0378", "")]          // unassigned
    [InlineData("\u2702", "")]          // first and last of the refused dingbats
    [InlineData("\u27B0", "")]
    [InlineData("\u2701", "\u2701")]    // just outside them
    [InlineData("\u27B1", "\u27B1")]
    [InlineData("x😀y", "xy")]
    public void DropsRefusedCharactersAndMirrorsTheText(string typed, string expected)
    {
        using var ui = new UiHost();
        var (field, mirror, _) = MakeField(ui);
        Assert.True(field.IsFocused);
        Type(ui, typed);
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, mirror.Value);
    }

    [Fact]
    public void ClearingTheExpressionsAcceptsEverythingUntilOneIsAdded()
    {
        using var ui = new UiHost();
        var (field, mirror, filter) = MakeField(ui);
        Assert.Equal(["\\p{Cs}", "\\p{Co}", "\\p{Cn}", "[\\u2702-\\u27B0]"], filter.patten);
        Assert.True(filter.BEmoji("ok😀"));
        Assert.False(filter.BEmoji("ok"));

        filter.ClearPatterns("ignored");
        Type(ui, "😀");
        Assert.Equal("😀", field.Text);

        filter.AddPatterns("[q]");
        Type(ui, "qa");
        Assert.Equal("😀a", field.Text);
        Assert.Throws<RegexParseException>(() => filter.AddPatterns("[unclosed"));
        Assert.Single(filter.patten);

        field.SetTextWithoutNotify("set by code");
        field.DeactivateInputField();             // the end of editing copies the text too
        Assert.Equal("set by code", mirror.Value);
    }

    [Fact]
    public void ACopyOfTheFieldFiltersWithItsOwnExpressionList()
    {
        using var ui = new UiHost();
        var (field, _, filter) = MakeField(ui);
        var copy = SceneObject.Instantiate(field.SceneObject, field.SceneObject.Parent).GetComponent<InputDelEmoji>()!;
        copy.ClearPatterns("");
        Assert.Equal(4, filter.patten.Count);
        Assert.True(filter.BEmoji("😀"));
    }
}
