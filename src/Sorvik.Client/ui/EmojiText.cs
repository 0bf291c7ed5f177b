// A chat text component: emoji keys drawn as squares cut from an emoji atlas, links drawn blue and reported by name on click.
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Sorvik.Engine;
using Sorvik.Lua;

/// <summary>
/// A text whose source may hold emoji keys ("[:name]", looked up in the process-wide emoji table) and links
/// (&lt;a href=name&gt;text&lt;/a&gt;). Each preparation (<see cref="SetVerticesDirty"/>) turns the links of
/// <see cref="realHrefString"/> into colour markup and records their character ranges; each drawing starts from
/// <see cref="realString"/>, replaces the known emoji keys by numbered placeholders, writes that into the component's
/// text, lays it out and merges each placeholder into one square quad carrying its atlas cell in the second texture
/// coordinates (the emoji material reads them). Clicks inside a link's boxes call <see cref="onHrefClick"/> with the
/// link's name. Main thread only; the emoji table and the text builder are shared by every instance.
/// </summary>
public partial class EmojiText : Text, IPointerClickHandler
{
    private const string LinkColorOpen = "<color='#0030ff'>";
    private const string LinkColorClose = "</color>";

    /// <summary>The emoji table: a header line, then one line per emoji of tab-separated columns (key in column 1,
    /// atlas x, y and size in columns 3 to 5). Only the first component that draws in the process is read.</summary>
    public string emojiContentData = "";
    /// <summary>On: an emoji square is as wide as its placeholder; off: as high as the line.</summary>
    public bool isCustomEmojiSize;
    public float customSize = 1.1f;
    /// <summary>The link-processed text every drawing starts from (emoji keys still raw).</summary>
    public string realString = "";
    /// <summary>The source text with its link markup, every preparation starts from.</summary>
    public string realHrefString = "";
    /// <summary>Characters of an emoji placeholder; 3 or less is replaced by 4 at the next drawing.</summary>
    public int emojiLenth = 4;
    public VoidOnHrefClick? onHrefClick;

    /// <summary>The working text of the last preparation and drawing.</summary>
    protected internal string m_OutputText = "";
    protected UIVertex[] m_TempVerts = new UIVertex[4];
    protected internal List<HrefInfo> m_HrefInfos = new();

    /// <summary>Emoji key text to its atlas cell; none until the first drawing in the process builds it.</summary>
    public static Dictionary<string, EmojiInfo>? EmojiIndex;

    /// <summary>Link markup: group 1 is the name (up to the first blank or "&gt;"), group 2 the link text.</summary>
    public static readonly Regex s_HrefRegex = new("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline);

    private static readonly Regex s_EmojiRegex = new("\\[:[^\\]]+\\]");
    private static readonly StringBuilder s_TextBuilder = new();

    /// <summary>Marks the mesh for a rebuild and prepares the links of the source text.</summary>
    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        if (string.IsNullOrEmpty(realHrefString)) realHrefString = Value;
        m_OutputText = GetOutputText(realHrefString);
        if (string.IsNullOrEmpty(realString)) realString = m_OutputText;
    }

    /// <summary>
    /// The text with each link replaced by its text in link colour; rebuilds <see cref="m_HrefInfos"/> with vertex ranges
    /// of four vertices per character of the returned text. A link that does not fit in the rectangle's width after the
    /// text before it gets a line break in front.
    /// </summary>
    protected virtual string GetOutputText(string outputText)
    {
        outputText ??= "";
        var sb = s_TextBuilder;
        sb.Clear();
        m_HrefInfos.Clear();
        int read = 0;
        float width = RectTransform?.SizeDelta.X ?? 0;
        foreach (Match match in s_HrefRegex.Matches(outputText))
        {
            string before = outputText.Substring(read, match.Index - read);
            sb.Append(before);
            string linkText = match.Groups[2].Value;
            if (width < GetLength(before + linkText)) sb.Append('\n');
            sb.Append(LinkColorOpen);
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = sb.Length * 4,
                endIndex = (sb.Length + linkText.Length) * 4 - 1,
                name = match.Groups[1].Value,
                m_FirstChar = sb.Length,
                m_EndChar = sb.Length + linkText.Length,
            });
            sb.Append(linkText);
            sb.Append(LinkColorClose);
            read = match.Index + match.Length;
        }
        sb.Append(outputText, read, outputText.Length - read);
        return sb.ToString();
    }

    /// <summary>Width of <paramref name="text"/> on one line in whole pixels: the sum of each glyph's advance, rounded to
    /// a pixel, at the component's font size.</summary>
    public int GetLength(string text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        Font font = Font;
        FontAtlas.For(font)?.Request(Glyphs(text, FontSize));
        FontMetrics metrics = font.Metrics;
        float scale = metrics.ScaleForPixelHeight(FontSize);
        int total = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i])) continue;
            total += (int)MathF.Round(metrics.Advance(CodePointAt(text, i)) * scale);
        }
        return total;
    }

    private static IEnumerable<(int, int)> Glyphs(string text, int size)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsLowSurrogate(text[i]) && !char.IsWhiteSpace(text[i])) yield return (CodePointAt(text, i), size);
        }
    }

    private static int CodePointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    /// <summary>Calls <see cref="onHrefClick"/> with the name of the first link whose box holds the pointer; a point
    /// outside every box does nothing. A handler's failure is left to the event system.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData == null || RectTransform is not { } rt) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.Position, eventData.PressEventCamera, out var local)) return;
        foreach (var info in m_HrefInfos)
        {
            foreach (var box in info.boxes)
            {
                if (!box.Contains(local)) continue;
                onHrefClick?.Invoke(info.name);
                return;
            }
        }
    }

    /// <summary>Adds a handler that calls <paramref name="luaFunc"/> with the link name. Handlers accumulate.</summary>
    public void AddHrefClickLuaFunction(LuaFunction luaFunc)
    {
        if (luaFunc == null)
        {
            Util.LogWarning("EmojiText.AddHrefClickLuaFunction: no function given on \"" + SceneObject.Name + "\"");
            return;
        }
        onHrefClick += name => luaFunc.Call(name);
    }

    /// <summary>
    /// Builds the process-wide emoji table from <paramref name="data"/>. Rows with fewer than six columns or with numbers
    /// that do not parse are skipped with a warning; a repeated key takes its last row.
    /// </summary>
    private static void BuildEmojiIndex(string? data)
    {
        var index = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        EmojiIndex = index;
        if (string.IsNullOrEmpty(data)) return;
        string[] lines = data.Split('\n');
        for (int l = 1; l < lines.Length; l++)
        {
            string line = lines[l].TrimEnd('\r');
            if (line.Length == 0) continue;
            string[] cols = line.Split('\t');
            if (cols.Length < 6 || !TryNumber(cols[3], out float x) || !TryNumber(cols[4], out float y) || !TryNumber(cols[5], out float size))
            {
                Util.LogWarning($"EmojiText: emoji table line {l + 1} is not \"id, key, name, x, y, size\" and is skipped: {line}");
                continue;
            }
            index[cols[1]] = new EmojiInfo { x = x, y = y, size = size, len = 0 };
        }
    }

    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>Object templates name the component "EmojiText" and give its string as "text", as for any text.</summary>
    // The shell's assembly is loaded once, before any template names the component: registering on load needs no caller.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTemplateComponent() => TemplateComponents.Register<EmojiText>(SetTemplateProperty);

    private static bool SetTemplateProperty(Component component, string property, JsonElement value, TemplateContext context)
    {
        if (component is not EmojiText text || property is not ("text" or "Text")) return false;
        text.Value = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        return true;
    }

    /// <summary>Forgets the emoji table, so the next drawing builds it again (tests).</summary>
    internal static void ResetEmojiIndex() => EmojiIndex = null;

    protected override void CloneFrom(Component source)
    {
        base.CloneFrom(source);
        m_TempVerts = new UIVertex[4];
        m_HrefInfos = m_HrefInfos.Select(h =>
        {
            var copy = new HrefInfo { startIndex = h.startIndex, endIndex = h.endIndex, name = h.name, m_FirstChar = h.m_FirstChar, m_EndChar = h.m_EndChar };
            copy.boxes.AddRange(h.boxes);
            return copy;
        }).ToList();
        m_EmojiMap = new Dictionary<int, EmojiInfo>();
        m_Replacements = new List<(int, int, int)>();
        m_CharQuad = new List<int>();
        m_IsEmojiQuad = new List<bool>();
        m_DrawText = new List<QuadVertex>();
        m_DrawEmoji = new List<QuadVertex>();
        m_MeshAtlasVersion = -1;
        // Click handlers belong to the instance scripts gave them to, not to its copies.
        onHrefClick = null;
    }
}
