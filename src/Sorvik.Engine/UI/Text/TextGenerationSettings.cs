// Everything the text generator needs to lay a text out.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>Layout settings in pixels: <see cref="FontSize"/> and <see cref="GenerationExtents"/> are already multiplied by
/// <see cref="ScaleFactor"/>; vertices come out relative to the rectangle's <see cref="Pivot"/>.</summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public Font? Font;
    public int FontSize;
    public FontStyle FontStyle;
    public float LineSpacing;
    public bool RichText;
    public TextAnchor TextAnchor;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public Vector2 GenerationExtents;
    public Vector2 Pivot;
    public ColorF Color;
    public float ScaleFactor;
    public bool AlignByGeometry;
    public bool UpdateBounds;

    public bool Equals(TextGenerationSettings o) =>
        ReferenceEquals(Font, o.Font) && FontSize == o.FontSize && FontStyle == o.FontStyle && LineSpacing == o.LineSpacing
        && RichText == o.RichText && TextAnchor == o.TextAnchor && HorizontalOverflow == o.HorizontalOverflow
        && VerticalOverflow == o.VerticalOverflow && GenerationExtents == o.GenerationExtents && Pivot == o.Pivot
        && Color == o.Color && ScaleFactor == o.ScaleFactor && AlignByGeometry == o.AlignByGeometry;

    public override bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(Font, FontSize, GenerationExtents, TextAnchor, LineSpacing);

    public static bool operator ==(TextGenerationSettings a, TextGenerationSettings b) => a.Equals(b);
    public static bool operator !=(TextGenerationSettings a, TextGenerationSettings b) => !a.Equals(b);
}
