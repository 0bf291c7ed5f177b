// The record of one collision as one of the two objects sees it.
namespace Sorvik.Engine;

/// <summary>A collision seen from one side: <see cref="Collider"/> is the other object's collider.</summary>
public sealed class Collision
{
    public Collision(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        Collider = collider;
    }

    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}
