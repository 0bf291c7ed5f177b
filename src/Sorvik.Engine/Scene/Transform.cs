// Position, rotation and scale of a scene object relative to its parent, and the world values derived from them.
using System.Numerics;

namespace Sorvik.Engine;

/// <summary>
/// Stores only local values; world values are computed on each read by walking up the parents, so
/// their cost grows with depth and nothing needs invalidating. The hierarchy itself lives in
/// SceneObject, and the members here forward to it. A transform with m_IsScreenRoot set ends the
/// walk, as if it had no parent.
/// </summary>
public class Transform
{
    private protected Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    /// <summary>
    /// The angles as last assigned, so that LocalEulerAngles reads back 370 as 370 and not as 10.
    /// Setting LocalRotation clears it, because the angles would no longer match.
    /// </summary>
    private Vector3? m_EulerHint;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; internal set; }
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public Transform? Parent => SceneObject.Parent?.Transform;
    public int ChildCount => SceneObject.ChildCount;
    public Transform GetChild(int index) => SceneObject.GetChild(index).Transform;
    public Transform? Find(string path) => SceneObject.Find(path)?.Transform;
    public void SetParent(Transform? parent, bool worldPositionStays = true) => SceneObject.SetParent(parent?.SceneObject, worldPositionStays);
    public int GetSiblingIndex() => SceneObject.GetSiblingIndex();
    public void SetSiblingIndex(int index) => SceneObject.SetSiblingIndex(index);
    public void SetAsFirstSibling() => SceneObject.SetSiblingIndex(0);
    /// <summary>
    /// SetSiblingIndex clamps the index to the list's length, so the largest int means last.
    /// </summary>
    public void SetAsLastSibling() => SceneObject.SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// LocalMatrix reads this property and not the field, so an override also decides the world
    /// position.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set => m_LocalPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        // Normalized because ToEuler and the matrix conversion expect a unit quaternion.
        set { m_LocalRotation = Quaternion.Normalize(value); m_EulerHint = null; }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y applied).</summary>
    public Vector3 LocalEulerAngles
    {
        get => m_EulerHint ?? ToEuler(m_LocalRotation);
        set
        {
            const float d = MathF.PI / 180f;
            m_LocalRotation = Quaternion.CreateFromYawPitchRoll(value.Y * d, value.X * d, value.Z * d);
            m_EulerHint = value;
        }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set => m_LocalScale = value;
    }

    /// <summary>World position of this object's origin (its pivot for rect transforms).</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            // Maps the world point into the parent's space: under a parent at x = 10 with scale 2,
            // world x = 14 becomes local x = 2. When the parent's matrix has no inverse, for
            // example with a zero scale, the value is taken as local.
            if (Parent is { } p && !m_IsScreenRoot && Matrix4x4.Invert(p.LocalToWorldMatrix, out var inv))
                LocalPosition = Vector3.Transform(value, inv);
            else
                LocalPosition = value;
        }
    }

    public Quaternion Rotation
    {
        // The right factor applies first: the local rotation, then the parent's. The setter
        // multiplies by the parent's inverse on the left to undo exactly that.
        get => Parent is { } p && !m_IsScreenRoot ? p.Rotation * m_LocalRotation : m_LocalRotation;
        set => LocalRotation = Parent is { } p && !m_IsScreenRoot ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    /// <summary>
    /// Always computed from the quaternion, so reads lie from 0 up to 360 and may differ from the
    /// angles assigned. The setter goes through LocalRotation and so clears the Euler hint.
    /// </summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set
        {
            const float d = MathF.PI / 180f;
            Rotation = Quaternion.CreateFromYawPitchRoll(value.Y * d, value.X * d, value.Z * d);
        }
    }

    /// <summary>Product of the local scales up the hierarchy (rotation ignored).</summary>
    public Vector3 LossyScale => Parent is { } p && !m_IsScreenRoot ? p.LossyScale * m_LocalScale : m_LocalScale;

    /// <summary>
    /// With row vectors the leftmost matrix applies first: scale, then rotation, then translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Maps local points to world points (row vectors: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix => Parent is { } p && !m_IsScreenRoot ? LocalMatrix * p.LocalToWorldMatrix : LocalMatrix;

    /// <summary>Set on root canvases in screen space: their placement ignores the transforms above them.</summary>
    internal bool m_IsScreenRoot;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// <summary>
    /// Returns the point unchanged when the matrix cannot be inverted.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? Vector3.Transform(world, inv) : world;

    /// <summary>
    /// Counts a transform as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Copies the fields directly, because the LocalRotation setter would clear the Euler hint.
    /// </summary>
    internal virtual void CopyFrom(Transform source)
    {
        m_LocalPosition = source.m_LocalPosition;
        m_LocalRotation = source.m_LocalRotation;
        m_LocalScale = source.m_LocalScale;
        m_EulerHint = source.m_EulerHint;
    }

    /// <summary>
    /// Inverse of CreateFromYawPitchRoll, giving X as pitch, Y as yaw and Z as roll. A quarter turn
    /// about Y has W and Y near 0.707, so yaw is Atan2(1, 0), or 90 degrees.
    /// </summary>
    private static Vector3 ToEuler(Quaternion q)
    {
        // Rounding can push the sine slightly past 1, where Asin would return NaN.
        float sinPitch = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        const float r = 180f / MathF.PI;
        return new Vector3(Wrap(pitch * r), Wrap(yaw * r), Wrap(roll * r));
    }

    /// <summary>
    /// Brings degrees into the range from 0 up to 360: -90 becomes 270. Values within 0.0005 of a
    /// full turn become 0, so rounding noise just below zero does not read as nearly 360.
    /// </summary>
    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 359.9995f) deg = 0;
        return deg;
    }

    public override string ToString() => SceneObject.Name + " (" + GetType().Name + ")";
}
