// Answers at once the size a UI element's layout gives it, without waiting for the next layout pass.
using System.Numerics;
using Sorvik.Engine;

/// <summary>
/// Needs a content-size fitter on its own object: per axis it reports the layout's minimum size where the fitter fits
/// the minimum, else the preferred size, measured right after an immediate rebuild of the element's subtree (a text
/// changed in the same frame is already measured). Main thread only.
/// </summary>
[RequiresRectTransform]
public class ContentImmediate : Component
{
    private RectTransform? m_RectTransform;
    private ContentSizeFitter? m_ContentSizeFitter;

    /// <summary>The element's layout rectangle (looked up on first use).</summary>
    public RectTransform rectTransform => m_RectTransform ??= SceneObject.EnsureRectTransform();

    /// <summary>The element's content-size fitter (looked up on first use); none when the object has none.</summary>
    public ContentSizeFitter? contentSizeFitter => m_ContentSizeFitter is { IsDestroyed: false } f ? f
        : m_ContentSizeFitter = SceneObject.GetComponent<ContentSizeFitter>();

    /// <summary>(width, height) in layout units after an immediate rebuild; an object without a content-size fitter raises.</summary>
    public Vector2 GetPreferredSize()
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(rectTransform);
        return new Vector2(HandleSelfFittingAlongAxis(0), HandleSelfFittingAlongAxis(1));
    }

    /// <summary>The size along one axis (0 horizontal, 1 vertical): minimum for a minimum fit, else preferred.</summary>
    internal float HandleSelfFittingAlongAxis(int axis)
    {
        var fitter = contentSizeFitter
            ?? throw new InvalidOperationException("\"" + SceneObject.Name + "\" has no content-size fitter for its size to be read");
        var fit = axis == 0 ? fitter.HorizontalFit : fitter.VerticalFit;
        return fit == ContentFitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
    }
}
