// Finds the graphics of its canvas under a screen point: ray-cast targets, not clipped away by a mask above them.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// Put on a canvas object. Hits are the canvas's active graphics with <see cref="Graphic.RaycastTarget"/> whose rect holds
/// the point and whose clipping masks above hold it too, each with its draw-order depth; nested canvases belong to their
/// own ray caster. Main thread only.
/// </summary>
[RequiresRectTransform]
public class GraphicRaycaster : BaseRaycaster
{
    /// <summary>When on, graphics facing away (rotated more than 90 degrees about x or y) are not hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => GetComponent<Canvas>();

    // a nested canvas is placed by its root canvas, so it hits through the root's camera
    public override Camera? EventCamera =>
        Canvas?.RootCanvas is { RenderMode: not RenderMode.ScreenSpaceOverlay } c ? c.WorldCamera : null;

    public override int SortOrderPriority => Canvas?.EffectiveSortingOrder ?? 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (Canvas is not { } canvas || !canvas.IsActiveAndEnabled) return;
        var hits = new List<(Graphic Graphic, int Depth)>();
        int depth = 0;
        Walk(SceneObject, canvas, eventData.Position, hits, ref depth, top: true);
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            results.Add(new RaycastResult
            {
                SceneObject = hits[i].Graphic.SceneObject,
                Module = this,
                Depth = hits[i].Depth,
                SortingOrder = canvas.EffectiveSortingOrder,
                ScreenPosition = eventData.Position,
                Distance = 0,
            });
        }
    }

    private void Walk(SceneObject o, Canvas canvas, Vector2 point, List<(Graphic, int)> hits, ref int depth, bool top)
    {
        if (!o.ActiveInHierarchy) return;
        if (!top && o.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return; // a nested canvas casts for itself
        foreach (var c in o.Components)
        {
            if (c is Graphic g && g.IsActiveAndEnabled)
            {
                depth++;
                if (g.RaycastTarget && g.Raycast(point, EventCamera) && (!IgnoreReversedGraphics || FacesScreen(g)))
                    hits.Add((g, depth));
            }
            if (c is ICanvasClipper clip && c.IsActiveAndEnabled && clip.TryGetClipRect(out Rect layoutRect) && !Contains(layoutRect, point))
            {
                SkipDepth(o, ref depth);
                return;
            }
        }
        foreach (var child in o.Children) Walk(child, canvas, point, hits, ref depth, top: false);
    }

    private static void SkipDepth(SceneObject o, ref int depth)
    {
        foreach (var child in o.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            foreach (var c in child.Components) if (c is Graphic { IsActiveAndEnabled: true }) depth++;
            SkipDepth(child, ref depth);
        }
    }

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    private static bool FacesScreen(Graphic g)
    {
        var forward = Vector3.TransformNormal(Vector3.UnitZ, g.Transform.LocalToWorldMatrix);
        return forward.Z >= 0;
    }
}
