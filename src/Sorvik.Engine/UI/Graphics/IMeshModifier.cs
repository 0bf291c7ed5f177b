// The hook through which components change a graphic's mesh after it is built (colour blends, gradients, emoji).
namespace Sorvik.Engine;

/// <summary>Components on a graphic's scene object that implement this are asked, in component order, to change the
/// freshly built mesh. Call <see cref="Graphic.SetVerticesDirty"/> when what the modifier does changes.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
