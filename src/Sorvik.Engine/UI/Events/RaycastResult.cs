// One element hit by a ray cast of a screen point.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>A hit: the element's object, the ray caster that found it, its canvas sorting order and its depth (draw
/// order within the canvas; higher is drawn later, on top).</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public BaseRaycaster? Module;
    public float Distance;
    public int Index;
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module is not null && SceneObject is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{SceneObject!.Name} (depth {Depth}, order {SortingOrder})" : "(none)";
}
