// Clips what is drawn below its object, and what pointers hit there, to its rectangle (a scroll view's viewport).
namespace Sorvik.Engine;

[RequiresRectTransform]
public class RectMask2D : Component, ICanvasClipper
{
    public virtual bool TryGetClipRect(out Rect layoutRect)
    {
        layoutRect = ((RectTransform)Transform).GetWorldRect();
        return true;
    }
}
