// Lays a text out into glyph quads: four UI vertices per character of the text, markup included, plus a trailing quad.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// The text generator. <see cref="Populate"/> lays out a string for the settings and yields, for each UTF-16 unit of the
/// string, four vertices in the order top left, top right, bottom right, bottom left (character i owns vertices 4i to
/// 4i+3), and four more for the trailing quad at the pen's final position. Markup characters of rich-text tags, blanks,
/// line breaks and the second half of surrogate pairs get degenerate quads (zero size at the pen). Characters on lines
/// cut off by <see cref="VerticalWrapMode.Truncate"/> get no vertices. Positions are pixels relative to the pivot of the
/// generation extents, y up; texture coordinates point into the font's glyph atlas when the host rasterises glyphs.
/// Lines break at blanks, around CJK characters, and inside a word that does not fit on a line of its own.
/// </summary>
public sealed class TextGenerator
{
    private const float BoldWidening = 0.05f;
    private const float ItalicShear = 0.2f;
    private readonly List<UIVertex> m_Verts = new();
    private readonly List<UILineInfo> m_Lines = new();
    private readonly List<UICharInfo> m_Chars = new();
    private RichTextMarkup.CharStyle[] m_Styles = Array.Empty<RichTextMarkup.CharStyle>();
    private float[] m_Advance = Array.Empty<float>();
    private string? m_LastString;
    private TextGenerationSettings m_LastSettings;
    private int m_LastAtlasVersion = -1;

    public IList<UIVertex> Verts => m_Verts;
    public IList<UILineInfo> Lines => m_Lines;
    public IList<UICharInfo> Characters => m_Chars;
    public int VertexCount => m_Verts.Count;
    public int LineCount => m_Lines.Count;

    /// <summary>Characters with vertices, the trailing quad included.</summary>
    public int CharacterCount => m_Verts.Count / 4;

    /// <summary>Characters that were laid out (lines not cut off), without the trailing quad.</summary>
    public int CharacterCountVisible => Math.Max(0, m_Verts.Count / 4 - 1);

    /// <summary>Bounds of the laid-out lines (pixels, relative to the pivot).</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>Forgets the cached result, so the next populate lays out again.</summary>
    public void Invalidate() => m_LastString = null;

    /// <summary>Lays out <paramref name="str"/>; a repeated call with the same string and settings reuses the result.</summary>
    public bool Populate(string str, TextGenerationSettings settings)
    {
        str ??= string.Empty;
        Font font = settings.Font ?? Font.Default;
        var atlas = FontAtlas.For(font);
        int atlasVersion = atlas?.Version ?? -1;
        if (m_LastString == str && m_LastSettings.Equals(settings) && m_LastAtlasVersion == atlasVersion) return true;
        Layout(str, settings, font, atlas, emit: true);
        m_LastString = str;
        m_LastSettings = settings;
        m_LastAtlasVersion = atlas?.Version ?? -1;
        return true;
    }

    /// <summary>Like <see cref="Populate"/>; logs (naming <paramref name="context"/>) when the settings have no font.</summary>
    public bool PopulateWithErrors(string str, TextGenerationSettings settings, SceneObject? context)
    {
        if (settings.Font is null)
        {
            EngineLog.Warning($"Text of \"{context?.Name}\" has no font: the default UI font is used");
        }
        return Populate(str, settings);
    }

    /// <summary>Width of the widest line when nothing wraps, in pixels.</summary>
    public float GetPreferredWidth(string str, TextGenerationSettings settings)
    {
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.GenerationExtents = Vector2.Zero;
        return Measure(str, settings).X;
    }

    /// <summary>Height of all lines for the settings' width, in pixels.</summary>
    public float GetPreferredHeight(string str, TextGenerationSettings settings)
    {
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        return Measure(str, settings).Y;
    }

    private Vector2 Measure(string str, TextGenerationSettings settings)
    {
        Font font = settings.Font ?? Font.Default;
        return Layout(str ?? string.Empty, settings, font, null, emit: false);
    }

    /// <summary>Lays out; fills the vertex, line and character lists when <paramref name="emit"/>. Returns (widest line, height).</summary>
    private Vector2 Layout(string text, TextGenerationSettings s, Font font, FontAtlas? atlas, bool emit)
    {
        FontMetrics metrics = font.Metrics;
        int n = text.Length;
        int baseSize = Math.Max(1, s.FontSize);
        if (m_Styles.Length < n) { m_Styles = new RichTextMarkup.CharStyle[n]; m_Advance = new float[n]; }
        float scale = s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        RichTextMarkup.Parse(text, s.RichText, s.Color, baseSize, s.FontStyle, scale, m_Styles);
        for (int i = 0; i < n; i++) m_Advance[i] = AdvanceOf(text, i, metrics);
        if (emit && atlas is not null) atlas.Request(VisibleGlyphs(text));

        // Line breaking.
        var lines = new List<(int Start, int End)>();
        float width = s.GenerationExtents.X;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && width > 0;
        int lineStart = 0, breakAt = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (c == '\n' && !m_Styles[i].Markup)
            {
                lines.Add((lineStart, i + 1));
                lineStart = i + 1;
                breakAt = -1;
                x = 0;
                continue;
            }
            float a = m_Advance[i];
            if (!m_Styles[i].Markup && IsCjk(c) && i > lineStart) breakAt = i;
            if (wrap && a > 0 && c != ' ' && x + a > width + 0.01f && i > lineStart && HasWidth(lineStart, i))
            {
                int next = breakAt > lineStart ? breakAt : i;
                lines.Add((lineStart, next));
                lineStart = next;
                breakAt = -1;
                x = 0;
                for (int k = next; k < i; k++) x += m_Advance[k];
            }
            x += a;
            if (!m_Styles[i].Markup && (c == ' ' || IsCjk(c))) breakAt = i + 1;
        }
        lines.Add((lineStart, n));

        // Line heights and the block's height.
        int count = lines.Count;
        var lineSize = new int[count];
        var lineWidth = new float[count];
        float total = 0, widest = 0;
        float spacing = s.LineSpacing == 0 ? 1f : s.LineSpacing;
        for (int l = 0; l < count; l++)
        {
            var (start, end) = lines[l];
            int size = 0;
            float w = 0, wTrim = 0;
            for (int i = start; i < end; i++)
            {
                if (m_Styles[i].Markup || text[i] == '\n') continue;
                size = Math.Max(size, m_Styles[i].Size);
                w += m_Advance[i];
                if (text[i] != ' ') wTrim = w;
            }
            lineSize[l] = size == 0 ? (start < n ? m_Styles[Math.Min(start, n - 1)].Size : baseSize) : size;
            lineWidth[l] = wTrim;
            widest = Math.Max(widest, wTrim);
            float h = metrics.LineHeight * metrics.ScaleForPixelHeight(lineSize[l]);
            total += l < count - 1 ? h * spacing : h;
        }
        if (!emit) return new Vector2(widest, total);

        m_Verts.Clear();
        m_Lines.Clear();
        m_Chars.Clear();
        Vector2 ext = s.GenerationExtents;
        float left = -s.Pivot.X * ext.X, top = (1 - s.Pivot.Y) * ext.Y;
        int row = (int)s.TextAnchor / 3, col = (int)s.TextAnchor % 3;
        float y = row switch { 0 => top, 1 => top - (ext.Y - total) / 2f, _ => top - (ext.Y - total) };
        y = MathF.Round(y);
        bool truncate = s.VerticalOverflow == VerticalWrapMode.Truncate;
        float penX = left, baseline = y;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int l = 0; l < count; l++)
        {
            float lsScale = metrics.ScaleForPixelHeight(lineSize[l]);
            float h = metrics.LineHeight * lsScale;
            if (truncate && ext.Y > 0 && (top - (y - h)) > ext.Y + 0.5f) break;
            float lx = col switch { 0 => left, 1 => left + (ext.X - lineWidth[l]) / 2f, _ => left + ext.X - lineWidth[l] };
            lx = MathF.Round(lx);
            baseline = y - MathF.Round(metrics.Ascender * lsScale);
            m_Lines.Add(new UILineInfo(lines[l].Start, h, y, h * (spacing - 1)));
            penX = lx;
            minX = Math.Min(minX, lx); maxX = Math.Max(maxX, lx + lineWidth[l]);
            maxY = Math.Max(maxY, y); minY = Math.Min(minY, y - h);
            for (int i = lines[l].Start; i < lines[l].End; i++)
            {
                m_Chars.Add(new UICharInfo(new Vector2(penX, y), m_Advance[i]));
                EmitChar(text, i, penX, baseline, metrics, atlas);
                penX += m_Advance[i];
            }
            y -= h * spacing;
        }
        // The trailing quad sits at the pen's final position.
        for (int k = 0; k < 4; k++) m_Verts.Add(new UIVertex(new Vector3(penX, baseline, 0), s.Color, Vector2.Zero));
        RectExtents = minX == float.MaxValue ? default : Rect.MinMaxRect(minX, minY, maxX, maxY);
        return new Vector2(widest, total);
    }

    private IEnumerable<(int, int)> VisibleGlyphs(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (m_Styles[i].Markup || char.IsLowSurrogate(text[i]) || char.IsWhiteSpace(text[i])) continue;
            yield return (CodePointAt(text, i), m_Styles[i].Size);
        }
    }

    private float AdvanceOf(string text, int i, FontMetrics metrics)
    {
        ref var st = ref m_Styles[i];
        char c = text[i];
        if (st.Markup || c == '\n' || c == '\r' || char.IsLowSurrogate(c)) return 0;
        float sc = metrics.ScaleForPixelHeight(st.Size);
        if (c == '\t') return metrics.Advance(' ') * sc * 4;
        float a = metrics.Advance(CodePointAt(text, i)) * sc;
        if (st.Bold) a += st.Size * BoldWidening;
        return a;
    }

    private void EmitChar(string text, int i, float pen, float baseline, FontMetrics metrics, FontAtlas? atlas)
    {
        ref var st = ref m_Styles[i];
        Color32 color = st.Color;
        char c = text[i];
        if (st.Markup || char.IsWhiteSpace(c) || char.IsLowSurrogate(c) || char.IsControl(c))
        {
            var v = new UIVertex(new Vector3(pen, baseline, 0), color, Vector2.Zero);
            for (int k = 0; k < 4; k++) m_Verts.Add(v);
            return;
        }
        int cp = CodePointAt(text, i);
        float sc = metrics.ScaleForPixelHeight(st.Size);
        float x0, x1, yTop, yBottom;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.Zero;
        if (atlas is not null && atlas.TryGet(cp, st.Size, out FontAtlas.Glyph g) && g.Rect.Width > 0)
        {
            x0 = pen + g.OffsetX;
            x1 = x0 + g.Rect.Width;
            yTop = baseline + MathF.Round(metrics.Ascender * sc) - g.OffsetY;
            yBottom = yTop - g.Rect.Height;
            float tw = atlas.Texture.Width, th = atlas.Texture.Height;
            uv0 = new Vector2(g.Rect.X / tw, g.Rect.Y / th);
            uv1 = new Vector2(g.Rect.XMax / tw, g.Rect.YMax / th);
        }
        else
        {
            var b = metrics.Bounds(cp);
            x0 = pen + b.XMin * sc;
            x1 = pen + b.XMax * sc;
            yTop = baseline + b.YMax * sc;
            yBottom = baseline + b.YMin * sc;
        }
        if (st.Bold) x1 += st.Size * BoldWidening;
        float topShift = 0, bottomShift = 0;
        if (st.Italic)
        {
            topShift = (yTop - baseline) * ItalicShear;
            bottomShift = (yBottom - baseline) * ItalicShear;
        }
        m_Verts.Add(new UIVertex(new Vector3(x0 + topShift, yTop, 0), color, new Vector2(uv0.X, uv0.Y)));
        m_Verts.Add(new UIVertex(new Vector3(x1 + topShift, yTop, 0), color, new Vector2(uv1.X, uv0.Y)));
        m_Verts.Add(new UIVertex(new Vector3(x1 + bottomShift, yBottom, 0), color, new Vector2(uv1.X, uv1.Y)));
        m_Verts.Add(new UIVertex(new Vector3(x0 + bottomShift, yBottom, 0), color, new Vector2(uv0.X, uv1.Y)));
    }

    private bool HasWidth(int start, int end)
    {
        for (int i = start; i < end; i++) if (m_Advance[i] > 0) return true;
        return false;
    }

    private static int CodePointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    /// <summary>Ideographs, kana, hangul and full-width forms: a line may break before or after each.</summary>
    internal static bool IsCjk(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF'
            or >= '\u3000' and <= '\u303F';
}
