// Fills its rect transform with a vertical blend of two colours: the background of the launch canvas.
using System.Numerics;

namespace Sorvik.Engine;

[RequiresRectTransform]
public sealed class CanvasBackground : Component, ICanvasDrawable
{
    public Color32 Top { get; set; } = new(28, 44, 72);
    public Color32 Bottom { get; set; } = new(10, 14, 24);

    public void Draw(IRenderer renderer, Canvas canvas)
    {
        var r = Screen.ToDrawRect(((RectTransform)Transform).GetWorldRect());
        Span<QuadVertex> v = stackalloc QuadVertex[4];
        v[0] = new QuadVertex(new Vector2(r.XMin, r.YMin), Vector2.Zero, Top);
        v[1] = new QuadVertex(new Vector2(r.XMax, r.YMin), Vector2.UnitX, Top);
        v[2] = new QuadVertex(new Vector2(r.XMax, r.YMax), Vector2.One, Bottom);
        v[3] = new QuadVertex(new Vector2(r.XMin, r.YMax), Vector2.UnitY, Bottom);
        renderer.DrawQuads(null, v);
    }
}
