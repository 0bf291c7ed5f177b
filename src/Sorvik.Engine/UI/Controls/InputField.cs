// An editable text: selected by a press, it takes typed characters (each passing the validators), editing keys and
// Return, shows its text in its text component and a caret, and reports changes and the end of editing.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// While focused (selected through the event system) the field reads the frame's typed characters one UTF-16 unit at a
/// time: the content type's own rule, then <see cref="OnValidateInput"/> (returning the character 0 drops it), then
/// <see cref="CharacterLimit"/>; an accepted unit is inserted at the caret and <see cref="OnValueChanged"/> gets the whole
/// text. Backspace and Delete remove, the arrows, Home and End move the caret; Return ends a single-line edit (a newline
/// in a multi-line field), Escape ends it restoring the text it had when editing began. Losing the selection ends the
/// edit too; every end calls <see cref="OnEndEdit"/> with the final text. Main thread only.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ICanvasDrawable, ICopyRemap
{
    /// <summary>Returns the character to insert, or the character 0 to drop it.</summary>
    public delegate char OnValidateInputHandler(string text, int charIndex, char addedChar);

    private string m_Text = string.Empty;
    private string m_OriginalText = string.Empty;
    private int m_Caret;
    private bool m_Focused;
    private UIEvent<string> m_OnValueChanged = new();
    private UIEvent<string> m_OnEndEdit = new();
    private UIEvent<string> m_OnSubmit = new();
    private Text? m_TextComponent;
    private Graphic? m_Placeholder;

    public Text? TextComponent { get => m_TextComponent; set { m_TextComponent = value; UpdateLabel(); } }
    public Graphic? Placeholder { get => m_Placeholder; set { m_Placeholder = value; UpdateLabel(); } }

    public UIEvent<string> OnValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new UIEvent<string>(); }
    public UIEvent<string> OnEndEdit { get => m_OnEndEdit; set => m_OnEndEdit = value ?? new UIEvent<string>(); }

    /// <summary>Called with the text when Return ends a single-line edit (after <see cref="OnEndEdit"/>).</summary>
    public UIEvent<string> OnSubmit { get => m_OnSubmit; set => m_OnSubmit = value ?? new UIEvent<string>(); }

    /// <summary>The per-character validator (none accepts everything the content type accepts).</summary>
    public OnValidateInputHandler? OnValidateInput { get; set; }

    public InputContentType ContentType { get; set; }
    public InputLineType LineType { get; set; }

    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public float CaretBlinkRate { get; set; } = 0.85f;
    public int CaretWidth { get; set; } = 1;
    public ColorF CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public bool IsFocused => m_Focused;
    public bool MultiLine => LineType != InputLineType.SingleLine;

    /// <summary>Caret position: the index of the UTF-16 unit it stands before.</summary>
    public int CaretPosition { get => m_Caret; set => m_Caret = Math.Clamp(value, 0, m_Text.Length); }

    /// <summary>The text; setting it (cut to the limit) calls <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text { get => m_Text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (!MultiLine) value = value.Replace("\n", "").Replace("\r", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == m_Text) return;
        m_Text = value;
        m_Caret = Math.Min(m_Caret, m_Text.Length);
        UpdateLabel();
        if (notify) m_OnValueChanged.Invoke(m_Text);
    }

    /// <summary>Starts editing (the next frame reads input); selects the field when it is not selected.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || m_Focused) return;
        if (EventSystem.Current is { } es && es.CurrentSelectedObject != SceneObject) es.SetSelectedObject(SceneObject);
        m_Focused = true;
        m_OriginalText = m_Text;
        m_Caret = m_Text.Length;
    }

    /// <summary>Ends editing and calls <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!m_Focused) return;
        m_Focused = false;
        UpdateLabel();
        m_OnEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_Focused) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            SetText(m_OriginalText, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        bool submit = false;
        foreach (char c in Input.InputString)
        {
            if (c is '\n' or '\r') { if (MultiLine && LineType == InputLineType.MultiLineNewline) { Append('\n'); } else { submit = true; break; } continue; }
            if (c == '\b') { Backspace(); continue; }
            Append(c);
        }
        if (Input.GetKeyDown(Key.Backspace)) Backspace();
        if (Input.GetKeyDown(Key.Delete) && m_Caret < m_Text.Length && !ReadOnly) SetText(m_Text.Remove(m_Caret, 1), true);
        if (Input.GetKeyDown(Key.LeftArrow)) m_Caret = Math.Max(0, m_Caret - 1);
        if (Input.GetKeyDown(Key.RightArrow)) m_Caret = Math.Min(m_Text.Length, m_Caret + 1);
        if (Input.GetKeyDown(Key.Home)) m_Caret = 0;
        if (Input.GetKeyDown(Key.End)) m_Caret = m_Text.Length;
        if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter))
        {
            if (LineType == InputLineType.MultiLineNewline) Append('\n');
            else submit = true;
        }
        if (submit)
        {
            DeactivateInputField();
            m_OnSubmit.Invoke(m_Text);
            if (EventSystem.Current is { } es && es.CurrentSelectedObject == SceneObject) es.SetSelectedObject(null);
        }
        eventData.Use();
    }

    /// <summary>Inserts one UTF-16 unit at the caret if the content type, the validator and the limit accept it.</summary>
    protected virtual void Append(char c)
    {
        if (ReadOnly || (CharacterLimit > 0 && m_Text.Length >= CharacterLimit)) return;
        if (!char.IsSurrogate(c) && char.IsControl(c) && c != '\n' && c != '\t') return;
        c = ValidateByContentType(m_Text, m_Caret, c);
        if (c == '\0') return;
        if (OnValidateInput is { } validate)
        {
            c = validate(m_Text, m_Caret, c);
            if (c == '\0') return;
        }
        int at = m_Caret;
        m_Caret = at + 1;
        SetText(m_Text.Insert(at, c.ToString()), true);
    }

    private void Backspace()
    {
        if (ReadOnly || m_Caret == 0) return;
        int at = m_Caret - 1;
        m_Caret = at;
        SetText(m_Text.Remove(at, 1), true);
    }

    private char ValidateByContentType(string text, int pos, char c)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
            case InputContentType.Pin:
                if (char.IsAsciiDigit(c)) return c;
                return c == '-' && pos == 0 && !text.StartsWith('-') && ContentType == InputContentType.IntegerNumber ? c : '\0';
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && pos == 0 && !text.StartsWith('-')) return c;
                return c == '.' && !text.Contains('.') ? c : '\0';
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case InputContentType.Name:
                if (char.IsLetter(c)) return pos == 0 || (pos > 0 && text[pos - 1] == ' ') ? char.ToUpperInvariant(c) : c;
                return c is ' ' or '\'' && pos > 0 && text[pos - 1] != ' ' ? c : '\0';
            case InputContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c)) return c;
                if (c == '@') return text.Contains('@') ? '\0' : c;
                return "!#$%&'*+-/=?^_`{|}~.".Contains(c) ? c : '\0';
            default:
                return c;
        }
    }

    private void UpdateLabel()
    {
        if (m_TextComponent is { IsDestroyed: false } t)
        {
            t.Value = ContentType == InputContentType.Password
                ? new string(AsteriskChar, m_Text.Length) : m_Text;
        }

        if (m_Placeholder is { IsDestroyed: false } p) p.Enabled = m_Text.Length == 0;
    }

    protected override void Awake()
    {
        base.Awake();
        m_TextComponent ??= SceneObject.Find("Text")?.GetComponent<Text>();
        m_Placeholder ??= SceneObject.Find("Placeholder")?.GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        m_Focused = false;
        base.OnDisable();
    }

    /// <summary>Draws the caret while focused (blinking at <see cref="CaretBlinkRate"/> flashes per second).</summary>
    public void Draw(IRenderer renderer, Canvas canvas)
    {
        if (!m_Focused || m_TextComponent is not { IsDestroyed: false } label || !label.IsActiveAndEnabled) return;
        if (CaretBlinkRate > 0 && (int)(Time.unscaledTime * CaretBlinkRate * 2) % 2 == 1) return;
        var gen = label.CachedTextGenerator;
        float ppu = label.PixelsPerUnit;
        Vector2 pos;
        float height = label.FontSize;
        var chars = gen.Characters;
        if (chars.Count == 0)
        {
            pos = new Vector2(label.Rt.Rect.XMin, label.Rt.Rect.YMax);
        }
        else
        {
            int i = Math.Min(m_Caret, chars.Count - 1);
            var ci = chars[i];
            float x = m_Caret >= chars.Count ? ci.CursorPos.X + ci.CharWidth : ci.CursorPos.X;
            pos = new Vector2(x, ci.CursorPos.Y) / ppu;
            int line = 0;
            for (int l = 0; l < gen.Lines.Count; l++) if (gen.Lines[l].StartCharIdx <= i) line = l;
            if (gen.Lines.Count > 0) height = gen.Lines[line].Height / ppu;
        }
        var m = label.Transform.LocalToWorldMatrix;
        var top = Vector3.Transform(new Vector3(pos, 0), m);
        var bottom = Vector3.Transform(new Vector3(pos.X, pos.Y - height, 0), m);
        var r = Screen.ToDrawRect(Rect.MinMaxRect(top.X, bottom.Y, top.X + CaretWidth * canvas.ScaleFactor, top.Y));
        renderer.DrawRect(r, CaretColor);
    }

    void ICopyRemap.RemapCopy(IReadOnlyDictionary<object, object> map)
    {
        m_OnValueChanged = m_OnValueChanged.CloneForCopy(map);
        m_OnEndEdit = m_OnEndEdit.CloneForCopy(map);
        m_OnSubmit = m_OnSubmit.CloneForCopy(map);
        m_Focused = false;
    }
}
