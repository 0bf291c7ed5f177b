// A canvas: the root of a tree of UI objects drawn in screen space. A root canvas covers the screen (its rect is
// the screen divided by the scale factor) whatever its parent's transform. Main thread only.
namespace Sorvik.Engine;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

[RequiresRectTransform]
public partial class Canvas : Component
{
    private static readonly List<Canvas> s_Enabled = new();

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>On a nested canvas: drawn and ray-cast in its own <see cref="SortingOrder"/> among the root canvases
    /// rather than in its place in the canvas above it. Ignored on a root canvas.</summary>
    public bool OverrideSorting { get; set; }
    public float PlaneDistance { get; set; } = 100f;
    public bool PixelPerfect { get; set; }

    /// <summary>Extra vertex channels asked of the renderer (a bit set; 31 is all five). Kept for callers; the renderer
    /// draws colour and one set of texture coordinates.</summary>
    public int AdditionalShaderChannels { get; set; }

    /// <summary>Layout units to screen pixels; set by the canvas scaler, 1 without one.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>True when no canvas is above this one.</summary>
    public bool IsRootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            Canvas top = this;
            for (var o = SceneObject.Parent; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) top = c;
            return top;
        }
    }

    /// <summary>The canvas whose sorting order this one draws and ray-casts in: itself when root or overriding,
    /// else the nearest such canvas above.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            for (var o = SceneObject; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c && (c.OverrideSorting || c.IsRootCanvas)) return c;
            return this;
        }
    }

    /// <summary>The sorting order this canvas is drawn and ray-cast in (<see cref="SortingCanvas"/>'s).</summary>
    public int EffectiveSortingOrder => SortingCanvas.SortingOrder;

    private bool IsSortingRoot => IsRootCanvas || OverrideSorting;

    public static IReadOnlyList<Canvas> EnabledCanvases => s_Enabled;

    protected override void OnEnable() => s_Enabled.Add(this);
    protected override void OnDisable() => s_Enabled.Remove(this);

    /// <summary>Places a root canvas over the screen: anchors at the bottom left, size screen / scale factor,
    /// pivot in the middle, scaled by the scale factor.</summary>
    internal void LayoutAsRoot(int screenWidth, int screenHeight)
    {
        var rt = SceneObject.EnsureRectTransform();
        if (RenderMode == RenderMode.WorldSpace) { rt.m_IsScreenRoot = false; return; }
        if (SceneObject.GetComponent<CanvasScaler>() is { } scaler && scaler.Enabled)
            ScaleFactor = scaler.ComputeScaleFactor(screenWidth, screenHeight);
        float s = ScaleFactor <= 0 ? 1f : ScaleFactor;
        rt.m_IsScreenRoot = true;
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.Zero;
        rt.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.SizeDelta = new System.Numerics.Vector2(screenWidth / s, screenHeight / s);
        rt.LocalRotation = System.Numerics.Quaternion.Identity;
        rt.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        rt.AnchoredPosition = new System.Numerics.Vector2(screenWidth / 2f, screenHeight / 2f);
    }

    /// <summary>Draws the components under this canvas that draw themselves, in hierarchy order.</summary>
    protected virtual void Render(IRenderer renderer) => RenderTree(SceneObject, renderer);

    private void RenderTree(SceneObject o, IRenderer renderer)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.m_Components;
        int clips = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ICanvasDrawable d && comps[i].IsActiveAndEnabled
                && !(comps[i] is CanvasBackground && o == SceneObject && IsRootCanvas))
            {
                try { d.Draw(renderer, this); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            if (comps[i] is ICanvasClipper clipper && comps[i].IsActiveAndEnabled && clipper.TryGetClipRect(out Rect clip))
            {
                renderer.PushClip(Screen.ToDrawRect(clip));
                clips++;
            }
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            // an overriding nested canvas is drawn in its own turn
            if (children[i].GetComponent<Canvas>() is { OverrideSorting: true, IsActiveAndEnabled: true }) continue;
            RenderTree(children[i], renderer);
        }
        for (; clips > 0; clips--) renderer.PopClip();
    }

    /// <summary>Lays out every root canvas for the screen size; the host calls it before Update and before drawing.</summary>
    internal static void LayoutRoots(int width, int height)
    {
        foreach (var c in s_Enabled)
            if (c.IsRootCanvas) c.LayoutAsRoot(width, height);
        foreach (var c in s_Enabled)
            if (!c.IsRootCanvas) c.ScaleFactor = c.RootCanvas.ScaleFactor;
    }

    /// <summary>Draws the enabled root canvases, and the nested canvases that override sorting, in draw order
    /// (<see cref="CompareDrawOrder"/>), over the backgrounds of the canvases drawn.</summary>
    internal static void DrawAll(IRenderer renderer) => DrawAll(renderer, null);

    /// <summary>Lays out and draws the root canvases (those drawn by <paramref name="camera"/> when one is given:
    /// screen-space canvases naming it, and overlay canvases when it is the UI's last camera).</summary>
    internal static void DrawAll(IRenderer renderer, Camera? camera)
    {
        if (s_Enabled.Count == 0) return;
        var roots = new List<Canvas>();
        foreach (var c in s_Enabled)
        {
            if (!c.IsSortingRoot) continue;
            var root = c.RootCanvas;
            if (root.RenderMode == RenderMode.WorldSpace || !root.IsActiveAndEnabled) continue;
            if (camera is not null && !root.IsDrawnBy(camera)) continue;
            roots.Add(c);
        }
        foreach (var c in roots)
        {
            if (!c.IsRootCanvas) continue;
            try { LayoutRebuilder.RebuildCanvas(c); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        var ordered = InDrawOrder(roots);
        // A canvas background is the window's backdrop: behind every canvas, whatever the canvas's own place.
        foreach (var c in ordered)
            if (c.IsRootCanvas) c.DrawBackground(renderer);
        foreach (var c in ordered) c.Render(renderer);
    }

    /// <summary>Whether this root canvas shows in a render of <paramref name="camera"/>: a screen-space canvas naming the
    /// camera, or (camera-less) one drawn over the screen by the highest-depth camera.</summary>
    internal bool IsDrawnBy(Camera camera)
    {
        if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } wc && !wc.IsDestroyed) return wc == camera;
        Camera? top = null;
        foreach (var c in Camera.AllCameras) if (top is null || c.Depth >= top.Depth) top = c;
        return top == camera;
    }

    internal static void ResetAll() => s_Enabled.Clear();
}
