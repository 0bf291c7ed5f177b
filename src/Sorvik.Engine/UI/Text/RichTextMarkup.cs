// Reads the rich-text tags of a text (<b>, <i>, <color=..>, <size=..> and their closing tags) into per-character styles.
using System.Globalization;

namespace Sorvik.Engine;

/// <summary>
/// Per-character style of a text. A tag counts only when it is closed by its own closing tag (properly nested); any other
/// angle-bracket text stays literal. The characters of a counted tag are markup: laid out with no width, but still given
/// their four vertices by the generator.
/// </summary>
internal static class RichTextMarkup
{
    /// <summary>
    /// A mutable value type on purpose of the parser: pushing or assigning one copies it, so later
    /// changes to the running style can't reach a saved one.
    /// </summary>
    internal struct CharStyle
    {
        public bool Markup;
        public Color32 Color;
        public int Size;
        public bool Bold;
        public bool Italic;
    }

    private enum Kind { Bold, Italic, Color, Size }

    /// <summary>
    /// Start is the index of '&lt;' and End is one past '&gt;', so End - Start is the tag's length.
    /// Color and Size carry a value only on opening tags of the matching kind.
    /// </summary>
    private readonly record struct Tag(int Start, int End, Kind Kind, bool Close, Color32 Color, int Size);

    /// <summary>
    /// Colour names match in any letter case, unlike the tag names in TryRead, which must be lower
    /// case.
    /// </summary>
    private static readonly Dictionary<string, Color32> s_Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255), ["cyan"] = new(0, 255, 255), ["black"] = new(0, 0, 0), ["blue"] = new(0, 0, 255),
        ["brown"] = new(165, 42, 42), ["darkblue"] = new(0, 0, 160), ["fuchsia"] = new(255, 0, 255), ["magenta"] = new(255, 0, 255),
        ["green"] = new(0, 128, 0), ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128), ["lightblue"] = new(173, 216, 230),
        ["lime"] = new(0, 255, 0), ["maroon"] = new(128, 0, 0), ["navy"] = new(0, 0, 128), ["olive"] = new(128, 128, 0),
        ["orange"] = new(255, 165, 0), ["purple"] = new(128, 0, 128), ["red"] = new(255, 0, 0), ["silver"] = new(192, 192, 192),
        ["teal"] = new(0, 128, 128), ["white"] = new(255, 255, 255), ["yellow"] = new(255, 255, 0),
    };

    /// <summary>Fills <paramref name="styles"/> (one per UTF-16 unit of <paramref name="text"/>); sizes of size tags are
    /// multiplied by <paramref name="tagScale"/> (layout units to pixels).</summary>
    public static void Parse(string text, bool rich, Color32 color, int size, FontStyle style, float tagScale, CharStyle[] styles)
    {
        var baseStyle = new CharStyle
        {
            Color = color,
            Size = size,
            Bold = style is FontStyle.Bold or FontStyle.BoldAndItalic,
            Italic = style is FontStyle.Italic or FontStyle.BoldAndItalic,
        };
        // Only the first text.Length entries are written on either path, so the array may be
        // longer than the text but not shorter.
        if (!rich || text.IndexOf('<') < 0)
        {
            Array.Fill(styles, baseStyle, 0, text.Length);
            return;
        }
        var tags = Match(text);
        var stack = new Stack<CharStyle>();
        var current = baseStyle;
        int t = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // One cursor is enough because Match returns tags in text order without overlap.
            if (t < tags.Count && tags[t].Start == i)
            {
                Tag tag = tags[t++];
                if (tag.Close)
                {
                    // Restores the style from before the opening tag, so a closing tag's own
                    // characters carry the outer style, while an opening tag's characters carry
                    // the inner one.
                    current = stack.Count > 0 ? stack.Pop() : baseStyle;
                }
                else
                {
                    stack.Push(current);
                    switch (tag.Kind)
                    {
                        case Kind.Bold: current.Bold = true; break;
                        case Kind.Italic: current.Italic = true; break;
                        // Alpha is scaled by the text's base alpha, not the enclosing tag's, so
                        // nested colours don't compound: tag alpha 128 on base alpha 128 gives 128
                        // * 128 / 255 = 64.
                        case Kind.Color: current.Color = new Color32(tag.Color.R, tag.Color.G, tag.Color.B, (byte)(tag.Color.A * color.A / 255)); break;
                        // Size 10 at scale 1.5 becomes 15; tiny results are held at 1. The base
                        // size is used as passed, without this scale.
                        case Kind.Size: current.Size = Math.Max(1, (int)MathF.Round(tag.Size * tagScale)); break;
                    }
                }
                // Markup is set on a copy, leaving the running style unmarked for the visible
                // characters that follow.
                for (int k = tag.Start; k < tag.End; k++) styles[k] = current with { Markup = true };
                // The loop's increment then lands on tag.End.
                i = tag.End - 1;
                continue;
            }
            styles[i] = current;
        }
    }

    /// <summary>The counted tags in text order.</summary>
    private static List<Tag> Match(string text)
    {
        var found = new List<Tag>();
        // The search resumes just after each '<', not after its '>', so "<<b>" still yields the
        // inner tag when the outer body is rejected.
        for (int i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i + 1))
        {
            int end = text.IndexOf('>', i + 1);
            if (end < 0) break;
            if (TryRead(text.AsSpan(i + 1, end - i - 1), out Kind kind, out bool close, out Color32 c, out int size))
                found.Add(new Tag(i, end + 1, kind, close, c, size));
        }
        // A closing tag pairs only with the innermost open one. In "<b><i>x</b></i>" the "</b>"
        // meets an open italic and is passed over, then "</i>" pairs with "<i>"; both bold tags
        // stay literal.
        var counted = new bool[found.Count];
        var open = new Stack<int>();
        for (int k = 0; k < found.Count; k++)
        {
            if (!found[k].Close) { open.Push(k); continue; }
            if (open.Count > 0 && found[open.Peek()].Kind == found[k].Kind)
            {
                counted[open.Pop()] = true;
                counted[k] = true;
            }
        }
        var result = new List<Tag>();
        int last = -1;
        for (int k = 0; k < found.Count; k++)
        {
            // End is exclusive, so adjacent tags such as "<b><i>" are both kept.
            if (!counted[k] || found[k].Start < last) continue;
            result.Add(found[k]);
            last = found[k].End;
        }
        return result;
    }

    /// <summary>
    /// Takes the text between the brackets and compares it exactly: "B" or " b" is refused and
    /// stays literal.
    /// </summary>
    private static bool TryRead(ReadOnlySpan<char> body, out Kind kind, out bool close, out Color32 color, out int size)
    {
        kind = default;
        color = default;
        size = 0;
        close = body.Length > 0 && body[0] == '/';
        if (close) body = body[1..];
        if (body.SequenceEqual("b")) { kind = Kind.Bold; return true; }
        if (body.SequenceEqual("i")) { kind = Kind.Italic; return true; }
        if (close && body.SequenceEqual("color")) { kind = Kind.Color; return true; }
        if (close && body.SequenceEqual("size")) { kind = Kind.Size; return true; }
        // Stops a closing tag with a value, such as "/color=red", from being read as an opening
        // one below.
        if (close) return false;
        if (body.StartsWith("color="))
        {
            kind = Kind.Color;
            return TryColor(Unquote(body[6..]), out color);
        }
        if (body.StartsWith("size="))
        {
            kind = Kind.Size;
            return int.TryParse(Unquote(body[5..]), NumberStyles.Integer, CultureInfo.InvariantCulture, out size) && size > 0;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of equal quotes; mismatched ones stay. The length test keeps a lone quote
    /// from counting as both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '\'' || v[0] == '"') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x))
                return false;
            // Six digits get an opaque alpha: FF8000 becomes FF8000FF, read from the top byte down
            // as 255, 128, 0, 255.
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            c = new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        return s_Named.TryGetValue(v.ToString(), out c);
    }
}
