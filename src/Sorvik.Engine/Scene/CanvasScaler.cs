// Sets its canvas's scale factor from the screen size: constant pixel size, or scaled from a reference resolution.
namespace Sorvik.Engine;

public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }

public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

[RequiresRectTransform]
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    /// <summary>
    /// Used only in constant pixel size mode. While this component is enabled, Canvas.LayoutAsRoot
    /// overwrites the canvas's own ScaleFactor with the computed one, unless the canvas is in world
    /// space.
    /// </summary>
    public float ScaleFactor { get; set; } = 1f;
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, between blends them (in log space).</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    internal float ComputeScaleFactor(int width, int height)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                var r = ReferenceResolution;
                // Keeps the divisions below away from a zero or negative reference size.
                if (r.X <= 0 || r.Y <= 0) return 1f;
                float sx = width / r.X, sy = height / r.Y;
                // Expand keeps the canvas at least the reference size on both axes, Shrink at
                // most. Reference 1600 x 900 on a 3200 x 900 screen gives sx 2 and sy 1: Expand 1,
                // Shrink 2, and a match of 0.5 gives 2^0.5, about 1.41.
                return ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(sx, sy),
                    ScreenMatchMode.Shrink => MathF.Max(sx, sy),
                    _ => MathF.Pow(2f, (1 - Math.Clamp(MatchWidthOrHeight, 0, 1)) * MathF.Log2(sx) + Math.Clamp(MatchWidthOrHeight, 0, 1) * MathF.Log2(sy)),
                };
            case ScaleMode.ConstantPhysicalSize:
                return Screen.Dpi / 96f;
            default:
                return ScaleFactor <= 0 ? 1f : ScaleFactor;
        }
    }
}
