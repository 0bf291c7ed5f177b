// One vertex of a UI mesh: position in the graphic's local space, colour, and two sets of texture coordinates.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// Position in the local space of the graphic's rect transform (layout units, origin at the pivot, y up); <see cref="Uv0"/>
/// samples the graphic's texture (0..1, v down from the texture's top row); <see cref="Uv1"/> is a second set that mesh
/// modifiers and special materials may use (the renderer ignores it).
/// </summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = uv1;
    }

    public static UIVertex Simple => new(Vector3.Zero, Color32.White, Vector2.Zero);

    public override string ToString() => $"({Position.X:0.##}, {Position.Y:0.##}) {Color} uv0 {Uv0} uv1 {Uv1}";
}
