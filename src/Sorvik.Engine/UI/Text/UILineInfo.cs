// One laid-out line of a text.
namespace Sorvik.Engine;

/// <summary><see cref="StartCharIdx"/>: index of the line's first character; <see cref="TopY"/>: the line's top in pixels
/// relative to the pivot (y up); <see cref="Height"/>: its height; <see cref="Leading"/>: extra space before the next line.</summary>
public record struct UILineInfo(int StartCharIdx, float Height, float TopY, float Leading);
