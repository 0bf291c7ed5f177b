// Where one character of a laid-out text sits.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary><see cref="CursorPos"/>: the pen position before the character (x) and its line's top (y), pixels relative to
/// the pivot; <see cref="CharWidth"/>: its advance (0 for markup).</summary>
public record struct UICharInfo(Vector2 CursorPos, float CharWidth);
