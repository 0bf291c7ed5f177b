// Components that clip what is drawn (and hit) below their object to a rectangle: scroll-view viewports.
namespace Sorvik.Engine;

public interface ICanvasClipper
{
    /// <summary>The clip rectangle in layout space (screen pixels, origin bottom left); false when not clipping now.</summary>
    bool TryGetClipRect(out Rect layoutRect);
}
