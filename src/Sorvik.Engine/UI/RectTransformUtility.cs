// Screen-point tests and conversions for rect transforms. Screen points are in layout space (pixels, origin bottom left).
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// UI objects live in screen space (every canvas is drawn over the screen), so the camera arguments are accepted and
/// not needed: a point is taken into an object's local space through the inverse of its world matrix.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the local space of <paramref name="rect"/> (origin at its pivot); false when the
    /// object's transform cannot be inverted (a zero scale).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!Matrix4x4.Invert(rect.LocalToWorldMatrix, out var inverse))
        {
            localPoint = Vector2.Zero;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, 0), inverse);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The screen point in world space on the plane of <paramref name="rect"/> (the screen point itself here).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint, rect.Position.Z);
        return true;
    }

    /// <summary>Whether the screen point lies inside the rectangle of <paramref name="rect"/> (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) return false;
        Rect r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>A world point on the screen (layout space).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);

    /// <summary>A local point of <paramref name="transform"/> moved so that it lands on a whole screen pixel.</summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform transform, Canvas canvas)
    {
        var world = Vector3.Transform(new Vector3(point, 0), transform.LocalToWorldMatrix);
        var snapped = new Vector3(MathF.Round(world.X), MathF.Round(world.Y), world.Z);
        if (!Matrix4x4.Invert(transform.LocalToWorldMatrix, out var inverse)) return point;
        var back = Vector3.Transform(snapped, inverse);
        return new Vector2(back.X, back.Y);
    }

    /// <summary>The local rect of <paramref name="rect"/> with its corners snapped to whole screen pixels.</summary>
    public static Rect PixelAdjustRect(RectTransform rect, Canvas canvas)
    {
        Rect r = rect.Rect;
        Vector2 min = PixelAdjustPoint(r.Min, rect, canvas), max = PixelAdjustPoint(r.Max, rect, canvas);
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
