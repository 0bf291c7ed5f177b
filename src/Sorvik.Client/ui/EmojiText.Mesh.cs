// Drawing of an emoji text: placeholders for emoji keys, the laid-out glyph quads, one square quad per emoji, link boxes.
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Sorvik.Engine;

public partial class EmojiText
{
    /// <summary>This drawing's emoji occurrences: placeholder character (its first, its last in right-aligned text) to
    /// atlas cell and placeholder length.</summary>
    private Dictionary<int, EmojiInfo> m_EmojiMap = new();
    /// <summary>This drawing's key replacements in text order: position and length of the key in <see cref="realString"/>,
    /// length of its placeholder.</summary>
    private List<(int Pos, int KeyLength, int PlaceholderLength)> m_Replacements = new();
    /// <summary>Per character of the drawn text: the first mesh vertex of the quad drawing it, or -1.</summary>
    private List<int> m_CharQuad = new();
    /// <summary>Per quad of the mesh: whether it is an emoji quad (its second texture coordinates hold an atlas cell).</summary>
    private List<bool> m_IsEmojiQuad = new();
    private int m_MeshAtlasVersion = -1;

    protected override bool MeshOutdated => FontAtlas.For(Font) is { } atlas && atlas.Version != m_MeshAtlasVersion;

    private static bool IsRightAligned(TextAnchor anchor) =>
        anchor is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight;

    /// <summary>
    /// Builds the mesh from <see cref="realString"/>: emoji table on first use, placeholders written into the component's
    /// text, layout, then the plain pass (the reference point is pixel-snapped away from where it lies), the right-aligned
    /// or the left-aligned pass, and the link boxes. Only the vertices before the layout's trailing quad are drawn.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        if (EmojiIndex == null) BuildEmojiIndex(emojiContentData);
        if (emojiLenth <= 3) emojiLenth = 4;
        string drawn = SubstitutePlaceholders();
        Value = drawn;

        RectTransform rt = RectTransform!;
        Rect rect = rt.Rect;
        TextGenerator generator = CachedTextGenerator;
        generator.PopulateWithErrors(drawn, GetGenerationSettings(rect.Size), SceneObject);
        m_MeshAtlasVersion = FontAtlas.For(Font)?.Version ?? -1;
        IList<UIVertex> verts = generator.Verts;
        int count = Math.Max(0, verts.Count - 4);
        float unitsPerPixel = 1f / PixelsPerUnit;

        Vector2 pivot = GetTextAnchorPivot(Alignment);
        var refPoint = new Vector2(rect.XMin + rect.Width * pivot.X, rect.YMin + rect.Height * pivot.Y);
        Vector2 offset = PixelAdjustPoint(refPoint) - refPoint;

        m_CharQuad.Clear();
        m_IsEmojiQuad.Clear();
        for (int c = count / 4; c > 0; c--) m_CharQuad.Add(-1);
        if (count >= 1)
        {
            if (offset != Vector2.Zero) PlainPass(verts, count, unitsPerPixel, offset, toFill);
            else if (IsRightAligned(Alignment)) RightAlignedPass(verts, count, unitsPerPixel, toFill);
            else LeftAlignedPass(verts, count, unitsPerPixel, toFill);
        }
        MeasureLinkBoxes(toFill);
    }

    /// <summary>
    /// <see cref="realString"/> with each known emoji key replaced by "[n]" (n from 1, at least <see cref="emojiLenth"/>
    /// − 2 digits); fills the emoji map and the replacement list. Without rich text the text stays as it is.
    /// </summary>
    private string SubstitutePlaceholders()
    {
        m_EmojiMap.Clear();
        m_Replacements.Clear();
        string text = realString ?? "";
        if (!SupportRichText || EmojiIndex == null) return text;
        bool right = IsRightAligned(Alignment);
        string format = "[{0:d" + (emojiLenth - 2).ToString(CultureInfo.InvariantCulture) + "}]";
        var sb = s_TextBuilder;
        sb.Clear();
        int read = 0, found = 0;
        foreach (Match match in s_EmojiRegex.Matches(text))
        {
            if (!EmojiIndex.TryGetValue(match.Value, out EmojiInfo info)) continue;
            found++;
            sb.Append(text, read, match.Index - read);
            string placeholder = string.Format(CultureInfo.InvariantCulture, format, found);
            info.len = placeholder.Length;
            m_EmojiMap[right ? sb.Length + placeholder.Length - 1 : sb.Length] = info;
            m_Replacements.Add((match.Index, match.Length, placeholder.Length));
            sb.Append(placeholder);
            read = match.Index + match.Length;
        }
        if (found == 0) return text;
        sb.Append(text, read, text.Length - read);
        return sb.ToString();
    }

    /// <summary>Every glyph quad as laid out, scaled and moved by the snapping offset; placeholders stay text.</summary>
    private void PlainPass(IList<UIVertex> verts, int count, float unitsPerPixel, Vector2 offset, VertexHelper toFill)
    {
        for (int i = 0; i < count; i++)
        {
            int slot = i & 3;
            UIVertex v = verts[i];
            v.Position = new Vector3(v.Position.X * unitsPerPixel + offset.X, v.Position.Y * unitsPerPixel + offset.Y, v.Position.Z * unitsPerPixel);
            m_TempVerts[slot] = v;
            if (slot == 3) AddQuad(toFill, i >> 2, 1);
        }
    }

    /// <summary>
    /// Left to right. A placeholder becomes one quad from its first character to its last (or, when it wraps, on its
    /// part on the new line), squared; text after a wrapped placeholder on its line closes up behind it.
    /// </summary>
    private void LeftAlignedPass(IList<UIVertex> verts, int count, float unitsPerPixel, VertexHelper toFill)
    {
        float lineBottom = verts[3].Position.Y, shift = 0;
        int i = 0;
        while (i < count)
        {
            int ch = i >> 2;
            if ((i & 3) == 0 && m_EmojiMap.TryGetValue(ch, out EmojiInfo info))
            {
                int len = info.len;
                float span = 0;
                int wrap = 0;
                for (int k = 1; k < len; k++)
                {
                    int j = i + 4 * k;
                    if (j >= count) { span = 0; wrap = 0; break; }
                    if (Y(verts, j - 1) > Y(verts, j)) { span += X(verts, j + 1) - X(verts, j); wrap = k; }
                    else
                    {
                        span += X(verts, j + 1) - X(verts, j - 3);
                    }
                }
                float quadShift = shift;
                if (wrap == 0)
                {
                    EmojiQuad(verts, i);
                    m_TempVerts[1].Position.X += span;
                    m_TempVerts[2].Position.X += span;
                }
                else
                {
                    span += X(verts, i + 1) - X(verts, i);
                    int w = i + 4 * wrap;
                    EmojiQuad(verts, w);
                    m_TempVerts[1].Position.X = m_TempVerts[0].Position.X + span;
                    m_TempVerts[2].Position.X = m_TempVerts[3].Position.X + span;
                    lineBottom = Y(verts, w + 3);
                    quadShift = 0;
                    shift = X(verts, i + 4 * (len - 1) + 1) - X(verts, w) - span;
                }
                FinishEmojiQuad(info, -quadShift, unitsPerPixel, rightAligned: false);
                if (span > 0) AddQuad(toFill, ch, len, emoji: true);
                i += 4 * len;
                continue;
            }
            int c = i & 3;
            if (c == 0 && Y(verts, i) < lineBottom)
            {
                lineBottom = Y(verts, i + 3);
                shift = 0;
            }
            UIVertex v = verts[i];
            v.Position = new Vector3((v.Position.X - shift) * unitsPerPixel, v.Position.Y * unitsPerPixel, v.Position.Z * unitsPerPixel);
            m_TempVerts[c] = v;
            if (c == 3) AddQuad(toFill, ch, 1);
            i++;
        }
    }

    /// <summary>
    /// Right to left, so quads enter the mesh from the last character to the first. A placeholder becomes one quad ending
    /// at its last character, squared to the right end of its space; the text before it on the line moves right to close
    /// the blank, and a placeholder begun on the line above carries a shift into that line.
    /// </summary>
    private void RightAlignedPass(IList<UIVertex> verts, int count, float unitsPerPixel, VertexHelper toFill)
    {
        float lineTop = Y(verts, count - 4), shift = 0, carry = 0;
        int i = count - 1;
        while (i >= 0)
        {
            int ch = i >> 2;
            if ((i & 3) == 3 && m_EmojiMap.TryGetValue(ch, out EmojiInfo info))
            {
                int last = ch, first = ch - info.len + 1;
                float span = 0;
                for (int k = 1; k < info.len; k++)
                {
                    int later = last - k + 1, earlier = last - k;
                    if (Y(verts, 4 * later) < Y(verts, 4 * earlier + 3)) span += X(verts, 4 * earlier + 2) - X(verts, 4 * earlier + 3);
                    else span += X(verts, 4 * later + 3) - X(verts, 4 * earlier + 3);
                }
                EmojiQuad(verts, 4 * last);
                m_TempVerts[0].Position.X -= span;
                m_TempVerts[3].Position.X -= span;
                Square(rightAligned: true);
                if (Y(verts, 4 * last + 3) > lineTop)
                {
                    lineTop = Y(verts, 4 * last);
                    shift = carry;
                    carry = 0;
                }
                int onLine = first;
                while (onLine < last && Y(verts, 4 * onLine + 3) > Y(verts, 4 * last)) onLine++;
                float quadShift = shift;
                shift += m_TempVerts[0].Position.X - X(verts, 4 * onLine + 3);
                if (onLine != first)
                {
                    int before = 4 * (onLine - 1) + 3;
                    if (before > 0 && before < count - 1 && first > 0) carry = X(verts, before) - X(verts, 4 * (first - 1) + 3);
                }
                ApplyToQuad(info, quadShift, unitsPerPixel);
                if (span > 0) AddQuad(toFill, first, info.len, emoji: true);
                i = 4 * first - 1;
                continue;
            }
            int c = i & 3;
            if (c == 3 && Y(verts, i) > lineTop)
            {
                lineTop = Y(verts, i - 3);
                shift = carry;
                carry = 0;
            }
            UIVertex v = verts[i];
            v.Position = new Vector3((v.Position.X + shift) * unitsPerPixel, v.Position.Y * unitsPerPixel, v.Position.Z * unitsPerPixel);
            m_TempVerts[c] = v;
            if (c == 0) AddQuad(toFill, ch, 1);
            i--;
        }
    }

    private static float X(IList<UIVertex> verts, int i) => verts[i].Position.X;
    private static float Y(IList<UIVertex> verts, int i) => verts[i].Position.Y;

    /// <summary>The quad of the character whose top-left vertex is <paramref name="topLeft"/>, in emoji order
    /// (bottom left, bottom right, top right, top left).</summary>
    private void EmojiQuad(IList<UIVertex> verts, int topLeft)
    {
        m_TempVerts[0] = verts[topLeft + 3];
        m_TempVerts[1] = verts[topLeft + 2];
        m_TempVerts[2] = verts[topLeft + 1];
        m_TempVerts[3] = verts[topLeft];
    }

    /// <summary>Makes the emoji quad square: as wide as its space and centred on the line with a custom size, else as
    /// high as the line at the left (right-aligned: right) end of its space.</summary>
    private void Square(bool rightAligned)
    {
        UIVertex[] q = m_TempVerts;
        float d = (q[2].Position.X - q[3].Position.X) - (q[2].Position.Y - q[1].Position.Y);
        if (isCustomEmojiSize)
        {
            q[2].Position.Y += d / 2;
            q[3].Position.Y += d / 2;
            q[0].Position.Y -= d / 2;
            q[1].Position.Y -= d / 2;
        }
        else if (rightAligned)
        {
            q[3].Position.X += d;
            q[0].Position.X += d;
        }
        else
        {
            q[2].Position.X -= d;
            q[1].Position.X -= d;
        }
    }

    private void FinishEmojiQuad(EmojiInfo info, float shiftX, float unitsPerPixel, bool rightAligned)
    {
        Square(rightAligned);
        ApplyToQuad(info, shiftX, unitsPerPixel);
    }

    /// <summary>Moves the emoji quad by <paramref name="shiftX"/> pixels, scales it to layout units and writes the emoji's
    /// atlas cell, inset by 1/128 of its side, into the second texture coordinates.</summary>
    private void ApplyToQuad(EmojiInfo info, float shiftX, float unitsPerPixel)
    {
        UIVertex[] q = m_TempVerts;
        for (int k = 0; k < 4; k++)
        {
            Vector3 p = q[k].Position;
            q[k].Position = new Vector3((p.X + shiftX) * unitsPerPixel, p.Y * unitsPerPixel, p.Z * unitsPerPixel);
        }
        float h = info.size * 0.015625f * 0.5f;
        q[0].Uv1 = new Vector2(info.x + h, info.y + h);
        q[1].Uv1 = new Vector2(info.x + info.size - h, info.y + h);
        q[2].Uv1 = new Vector2(info.x + info.size - h, info.y + info.size - h);
        q[3].Uv1 = new Vector2(info.x + h, info.y + info.size - h);
    }

    /// <summary>Adds the quad under construction and notes it as the drawing of <paramref name="chars"/> characters from
    /// <paramref name="firstChar"/> on.</summary>
    private void AddQuad(VertexHelper toFill, int firstChar, int chars, bool emoji = false)
    {
        int at = toFill.CurrentVertCount;
        m_IsEmojiQuad.Add(emoji);
        for (int c = firstChar; c < firstChar + chars && c < m_CharQuad.Count; c++) m_CharQuad[c] = at;
        toFill.AddUIVertexQuad(m_TempVerts);
    }

    /// <summary>The position in the drawn text of character <paramref name="pos"/> of <see cref="realString"/> (a
    /// character inside an emoji key maps into its placeholder).</summary>
    private int DrawnPosition(int pos)
    {
        int delta = 0;
        foreach (var (keyPos, keyLength, placeholderLength) in m_Replacements)
        {
            if (pos < keyPos) break;
            if (pos < keyPos + keyLength) return keyPos + delta + Math.Min(pos - keyPos, placeholderLength - 1);
            delta += placeholderLength - keyLength;
        }
        return pos + delta;
    }

    /// <summary>
    /// Sets each link's vertex range to the mesh vertices drawing its text and its boxes to one rectangle per line: the
    /// quads of its characters are taken in text order, and a quad starting left of the previous one begins a new line.
    /// </summary>
    private void MeasureLinkBoxes(VertexHelper toFill)
    {
        foreach (HrefInfo info in m_HrefInfos)
        {
            info.boxes.Clear();
            info.startIndex = -1;
            info.endIndex = -1;
            if (info.m_EndChar <= info.m_FirstChar) continue;
            int from = DrawnPosition(info.m_FirstChar), to = Math.Min(DrawnPosition(info.m_EndChar - 1), m_CharQuad.Count - 1);
            bool open = false;
            Rect box = default;
            float previousLeft = 0;
            int previousQuad = -1;
            for (int c = from; c <= to; c++)
            {
                int q = m_CharQuad[c];
                if (q < 0 || q == previousQuad) continue;
                previousQuad = q;
                Rect bounds = QuadBounds(toFill, q);
                info.startIndex = info.startIndex < 0 ? q : Math.Min(info.startIndex, q);
                info.endIndex = Math.Max(info.endIndex, q + 3);
                if (!open)
                {
                    box = bounds;
                    open = true;
                }
                else if (bounds.XMin < previousLeft)
                {
                    info.boxes.Add(box);
                    box = bounds;
                }
                else
                {
                    box = Rect.MinMaxRect(Math.Min(box.XMin, bounds.XMin), Math.Min(box.YMin, bounds.YMin),
                        Math.Max(box.XMax, bounds.XMax), Math.Max(box.YMax, bounds.YMax));
                }
                previousLeft = bounds.XMin;
            }
            if (open) info.boxes.Add(box);
        }
    }

    private static Rect QuadBounds(VertexHelper toFill, int first)
    {
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int k = first; k < first + 4; k++)
        {
            Vector3 p = toFill[k].Position;
            xMin = Math.Min(xMin, p.X);
            yMin = Math.Min(yMin, p.Y);
            xMax = Math.Max(xMax, p.X);
            yMax = Math.Max(yMax, p.Y);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
