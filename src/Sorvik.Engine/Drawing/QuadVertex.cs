// One vertex of a textured quad: position in drawing space (pixels, origin top left, y down), texture
// coordinate (0..1, v down) and colour.
using System.Numerics;

namespace Sorvik.Engine;

public struct QuadVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public QuadVertex(Vector2 position, Vector2 uv, Color32 color) { Position = position; Uv = uv; Color = color; }
}
