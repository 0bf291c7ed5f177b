// Typing into an input field: per-character validation, limits, editing keys, value-changed and end-of-edit events.
using System.Numerics;

namespace Sorvik.Engine.Tests.UI;

/// <summary>
/// Exercises an input field by clicking it, typing and tapping keys, then checking its text and
/// events. MakeField builds the field with its label; each test attaches listeners before the input
/// whose events it records. Frames must run after the click before text is typed, because typing is
/// meant for a field that already has focus.
/// </summary>
public class InputFieldTests
{
    private static (InputField Field, Text Label) MakeField(UiScene ui)
    {
        var o = ui.Add("Input", new Vector2(400, 400), new Vector2(300, 50));
        o.AddComponent<Image>();
        var label = new SceneObject("Text", o, asRect: true);
        var rt = label.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var text = label.AddComponent<Text>();
        // The label's Text is in place before the InputField is added, as the field is expected to
        // pick it up without being assigned one.
        var field = o.AddComponent<InputField>();
        Assert.Same(text, field.TextComponent);
        return (field, text);
    }

    [Fact]
    public void ACharacterTheValidatorRejectsIsNotInserted()
    {
        using var ui = new UiScene();
        var (field, label) = MakeField(ui);
        var seen = new List<(string, int, char)>();
        // Returning '\0' refuses the character. The refused 'x' leaves the insertion index at 1,
        // so 'b' is asked about at the same index and with the same text "a"; it also raises no
        // change event.
        field.OnValidateInput = (text, index, c) => { seen.Add((text, index, c)); return c == 'x' ? '\0' : c; };
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        ui.Host.Input.Click(new Vector2(400, 400));
        ui.Host.RunFrames(2);
        Assert.True(field.IsFocused);
        ui.Host.Input.TypeText("axb");
        ui.Host.RunFrame();
        Assert.Equal("ab", field.Text);
        Assert.Equal("ab", label.Value);
        Assert.Equal([("", 0, 'a'), ("a", 1, 'x'), ("a", 1, 'b')], seen);
        Assert.Equal(["a", "ab"], changes);

        ui.Host.Input.TypeText("😀");                                    // each half of a surrogate pair is asked alone
        ui.Host.RunFrame();
        Assert.Equal(2, seen.Count(s => char.IsSurrogate(s.Item3)));

        ui.Host.Input.TapKey(Key.Return);                             // Return ends a single-line edit
        ui.Host.RunFrames(2);
        Assert.False(field.IsFocused);
        // The validator lets both surrogate halves through, so the expected value is taken from
        // the field, not spelled out.
        Assert.Equal([field.Text], ended);
    }

    [Fact]
    public void ContentTypeLimitBackspaceAndEscape()
    {
        using var ui = new UiScene();
        var (field, _) = MakeField(ui);
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 4;
        field.Text = "7";
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Host.Input.Click(new Vector2(400, 400));
        ui.Host.RunFrames(2);
        // Starting from "7", the accepted characters are 1, 2 and 3, which gives "7123"; 4 and 5
        // then exceed the limit.
        ui.Host.Input.TypeText("1a-2345");                            // letters and a later minus refused, cut at 4
        ui.Host.RunFrame();
        Assert.Equal("7123", field.Text);
        ui.Host.Input.TapKey(Key.Backspace);
        ui.Host.RunFrames(2);
        Assert.Equal("712", field.Text);
        // Escape also ends the edit, so the listener receives the restored "7", not the "712"
        // shown just before.
        ui.Host.Input.TapKey(Key.Escape);                             // Escape restores the text editing began with
        ui.Host.RunFrames(2);
        Assert.Equal("7", field.Text);
        Assert.Equal(["7"], ended);

        ui.Host.Input.Click(new Vector2(400, 400));
        ui.Host.RunFrames(2);
        // Focusing again keeps the text and types after it, hence "79". The earlier Escape has not
        // left the field unable to start a new edit.
        ui.Host.Input.TypeText("9");
        ui.Host.RunFrame();
        // The field covers x 250 to 550 and y 375 to 425, so this point is well outside it.
        ui.Host.Input.Click(new Vector2(1200, 800));                  // a press elsewhere deselects: the edit ends
        ui.Host.RunFrames(3);
        Assert.Equal(["7", "79"], ended);
        Assert.Empty(ui.Errors);
    }
}
