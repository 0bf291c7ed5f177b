// Keeps emoji, private-use, unassigned and dingbat characters out of an input field and mirrors its text into "Text".
using System.Text.RegularExpressions;
using Sorvik.Engine;

/// <summary>
/// Placed on an input field's object in a scene or template. When it starts it becomes the field's per-character
/// validator: each UTF-16 unit typed or pasted is tested on its own (so both halves of a surrogate pair are refused) and
/// dropped when any expression of <see cref="patten"/> matches it. It also copies the field's text into the text element
/// of its child "Text" on every change and at the end of editing. Main thread.
/// </summary>
public class InputDelEmoji : Component
{
    /// <summary>Expressions that reject a character, tried in order.</summary>
    public List<string> patten = ["\\p{Cs}", "\\p{Co}", "\\p{Cn}", "[\\u2702-\\u27B0]"];
    /// <summary>The input field on this object.</summary>
    public InputField? input;
    /// <summary>The text element of the child "Text".</summary>
    public Text? tex;

    protected override void Start()
    {
        input = GetComponent<InputField>();
        tex = SceneObject.Find("Text")?.GetComponent<Text>();
        if (input == null)
        {
            EngineLog.Error("InputDelEmoji on \"" + SceneObject.Name + "\" finds no input field on its object; nothing is filtered");
            return;
        }
        input.OnValidateInput = MyOnValidateInput;
        input.OnValueChanged.AddListener(CopyText);
        input.OnEndEdit.AddListener(CopyText);
    }

    private void CopyText(string text)
    {
        if (tex is { IsDestroyed: false } && input != null) tex.Value = input.Text;
    }

    /// <summary>The character to insert: <paramref name="addedChar"/>, or 0 to drop it. The field's text and the
    /// insertion index are not used.</summary>
    public char MyOnValidateInput(string text, int charIndex, char addedChar)
    {
        if (patten.Count == 0) return addedChar;
        return BEmoji(addedChar.ToString()) ? '\0' : addedChar;
    }

    /// <summary>Whether any expression matches anywhere in <paramref name="s"/>. An expression that does not parse
    /// matches nothing (and is logged).</summary>
    public bool BEmoji(string s)
    {
        foreach (string expression in patten)
        {
            try
            {
                if (Regex.IsMatch(s, expression, RegexOptions.CultureInvariant)) return true;
            }
            catch (ArgumentException e)
            {
                EngineLog.Error("InputDelEmoji: the expression \"" + expression + "\" does not parse: " + e.Message);
            }
        }
        return false;
    }

    /// <summary>Appends one expression; one that does not parse is refused.</summary>
    public void AddPatterns(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        _ = new Regex(s, RegexOptions.CultureInvariant);   // throws on an expression that does not parse
        patten.Add(s);
    }

    /// <summary>Removes every expression (the argument is not used): the field then accepts every character.</summary>
    public void ClearPatterns(string s) => patten.Clear();

    protected override void CloneFrom(Component source) => patten = new List<string>(patten);
}
