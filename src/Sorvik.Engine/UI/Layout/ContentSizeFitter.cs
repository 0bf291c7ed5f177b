// Sizes its own object to the minimum or preferred size its layout elements report.
namespace Sorvik.Engine;

/// <summary>
/// Resizes its own rect, one axis at a time, to the minimum or preferred size that LayoutUtility
/// reads from the same object, so the layout elements there must have computed that axis before it
/// is set.
/// </summary>
[RequiresRectTransform]
public class ContentSizeFitter : Component, ILayoutSelfController
{
    public ContentFitMode HorizontalFit { get; set; }
    public ContentFitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => HandleSelfFittingAlongAxis(0);
    public void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    private void HandleSelfFittingAlongAxis(int axis)
    {
        var fit = axis == 0 ? HorizontalFit : VerticalFit;
        // An unconstrained axis keeps the size it already has.
        if (fit == ContentFitMode.Unconstrained) return;
        var rt = (RectTransform)Transform;
        float size = fit == ContentFitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
