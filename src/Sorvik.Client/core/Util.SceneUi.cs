// Scene-object and UI helpers of the utility library: placing, reparenting and moving objects, panels, screen sizes.
using System.Numerics;
using Sorvik.Engine;

namespace Tessaril;

public static partial class Util
{
    /// <summary>UI reference resolution of a panel, its pixels per unit, and the aspect at which it matches the height.</summary>
    public static readonly Vector2 UIReferenceResolution = new(750, 1334);
    private const float UIReferencePixelsPerUnit = 100f;
    private const float UIMatchHeightAspect = 0.5622189f;

    /// <summary>Design screen size, the aspect at which it stretches the width, and the aspects accepted.</summary>
    private const float DesignWidth = 1080f;
    private const float DesignHeight = 1920f;
    private const float DesignStretchWidthAspect = 0.5625f;
    private const float DesignMinAspect = 0.3f;
    private const float DesignMaxAspect = 3f;

    private static Dictionary<string, Type>? s_ComponentTypes;

    /// <summary>Destroys every child, last to first, at the end of the frame. Nothing for none.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        for (int i = go.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(go.GetChild(i).SceneObject);
    }

    /// <summary>
    /// The component of the named type (short or full name) on the child at the "/"-separated path, or none when the
    /// child lacks it. A missing child or an unknown type raises to the caller.
    /// </summary>
    public static Component? FindChildAndGetComponent(Transform tran, string path, string sType)
    {
        ArgumentNullException.ThrowIfNull(tran);
        var child = tran.Find(path) ?? throw new InvalidOperationException("no child at the path \"" + path + "\" below " + tran.Name);
        var type = ComponentType(sType) ?? throw new InvalidOperationException("no component type named \"" + sType + "\"");
        return child.SceneObject.GetComponent(type);
    }

    /// <summary>Local scale (1, 1, 1), no local rotation, local position (0, 0, 0).</summary>
    public static void SetTransformToLocal(Transform tran)
    {
        tran.LocalScale = Vector3.One;
        tran.LocalRotation = Quaternion.Identity;
        tran.LocalPosition = Vector3.Zero;
    }

    public static void SetTranlocalPosition(Transform tran, float x, float y, float z) => tran.LocalPosition = new Vector3(x, y, z);

    public static void SetLocalPostion(Transform trans, float x, float y, float z) => trans.LocalPosition = new Vector3(x, y, z);

    /// <summary>Makes <paramref name="child"/> a child of <paramref name="parent"/> at the parent's origin: position 0, scale 1, no world rotation.</summary>
    public static void SetParentAndToLocal(Transform child, Transform parent)
    {
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.Zero;
        child.LocalScale = Vector3.One;
        child.Rotation = Quaternion.Identity;
    }

    /// <summary>
    /// Renames <paramref name="child"/> to name_0, name_1 ... (the first free one below the parent's child count) when
    /// the parent already holds a child of its name, then reparents it.
    /// </summary>
    public static void SetTranParent(Transform child, Transform parent, bool worldPositionStays)
    {
        var name = child.Name;
        if (parent.Find(name) != null)
        {
            for (int b = 0; b < parent.ChildCount; b++)
            {
                var candidate = name + "_" + b;
                if (parent.Find(candidate) != null) continue;
                child.Name = candidate;
                break;
            }
        }
        child.SetParent(parent, worldPositionStays);
    }

    /// <summary>
    /// One step towards the local position (x, y, z) at <paramref name="speed"/> units per second of this frame,
    /// facing the direction of travel in the horizontal plane.
    /// </summary>
    public static void MoveToPosition(Transform tran, float speed, float x, float y, float z)
    {
        var d = Direction(tran, x, y, z);
        if (d == Vector3.Zero) return;
        Face(tran, d);
        tran.LocalPosition += d * speed * Time.deltaTime;
    }

    /// <summary>Turns the object towards the local position (x, y, z) in the horizontal plane without moving it.</summary>
    public static void TrunToRotation(Transform tran, float x, float y, float z)
    {
        var d = Direction(tran, x, y, z);
        if (d != Vector3.Zero) Face(tran, d);
    }

    /// <summary><paramref name="position"/> rotated by <paramref name="angle"/> degrees about the line through <paramref name="center"/> along <paramref name="axis"/>.</summary>
    public static Vector3 GetRotateRoundPos(Vector3 position, Vector3 center, Vector3 axis, float angle)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathF.PI / 180f);
        return center + Vector3.Transform(position - center, rotation);
    }

    /// <summary>A new material that uses the shader of that name; an unknown shader raises to the caller.</summary>
    public static Material CreateMaterial(string shaderPath)
    {
        var shader = Shader.Find(shaderPath) ?? throw new InvalidOperationException("no shader named \"" + shaderPath + "\"");
        return new Material(shader);
    }

    /// <summary>
    /// Sets the object up as a UI panel for the reference resolution 750 x 1334 (matching the height from the aspect
    /// 0.5622189 on, else the width) drawn by the root's UI camera, and returns its canvas.
    /// </summary>
    public static Canvas AddUICompToPanel(SceneObject go)
    {
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = UIReferenceResolution;
        scaler.ReferencePixelsPerUnit = UIReferencePixelsPerUnit;
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = PanelMatch(Screen.Width, Screen.Height);
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = UICamera();
        return canvas;
    }

    /// <summary>Sets the screen orientation: 1 portrait, 2 upside down, 3 landscape left, 4 landscape right, 5 automatic.</summary>
    public static void SetScreenOrientation(int Orientation) => Screen.Orientation = (ScreenOrientation)Orientation;

    /// <summary>The design screen size (1080 x 1920 stretched to the screen's aspect) for the current screen.</summary>
    public static Vector2 GetUIScreenSize() => DesignSize(Screen.Width, Screen.Height);

    internal static float PanelMatch(int width, int height) => (float)width / height >= UIMatchHeightAspect ? 1f : 0f;

    internal static Vector2 DesignSize(int width, int height)
    {
        float a = (float)width / height;
        if (a > DesignMaxAspect || a < DesignMinAspect) return new Vector2(DesignWidth, DesignHeight);
        if (a >= DesignStretchWidthAspect) return new Vector2(a * DesignHeight, DesignHeight);
        return new Vector2(DesignWidth, DesignWidth / a);
    }

    /// <summary>
    /// Vertical offset that shows element <paramref name="index"/> (from 1) of a grid list of <paramref name="count"/>
    /// cells in its viewport, clamped to the list; none for an index outside 1 to the count.
    /// </summary>
    internal static float? ListScrollY(int index, int count, float cellHeight, float spacing, float layoutHeight, float viewportHeight)
    {
        if (index < 1 || index > count) return null;
        float y = (cellHeight + spacing) * (index - 1) + (layoutHeight - cellHeight * count - spacing * (count - 1)) * 0.5f
            - (viewportHeight - cellHeight) * 0.5f;
        if (y < 0) y = 0;
        else if (y > layoutHeight - viewportHeight) y = layoutHeight - viewportHeight;
        return y;
    }

    /// <summary>Horizontal offset of the same kind (the list moves to minus this value); none outside 1 to the count.</summary>
    internal static float? ListScrollX(int index, int count, float cellWidth, float spacing, int leftInset, float layoutWidth, float viewportWidth)
    {
        if (index < 1 || index > count) return null;
        float x = (cellWidth + spacing) * index + leftInset - viewportWidth * 0.5f;
        if (x < 0) x = 0;
        else if (x > layoutWidth - viewportWidth) x = layoutWidth - viewportWidth;
        return x;
    }

    private static Vector3 Direction(Transform tran, float x, float y, float z)
    {
        var delta = new Vector3(x, y, z) - tran.LocalPosition;
        return delta == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(delta);
    }

    // World rotation looking along the horizontal part of d (yaw about the up axis; forward is +z).
    private static void Face(Transform tran, Vector3 d)
    {
        var flat = new Vector3(d.X, 0, d.Z);
        if (flat == Vector3.Zero) return; // straight up or down: no horizontal direction to face
        flat = Vector3.Normalize(flat);
        tran.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));
    }

    private static Camera? UICamera() => ProjectManager.Instance?.m_UICamera;

    private static Type? ComponentType(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_ComponentTypes == null)
        {
            var map = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var assembly in new[] { typeof(Component).Assembly, typeof(Util).Assembly })
            {
                foreach (var type in assembly.GetTypes())
                {
                    if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) continue;
                    map.TryAdd(type.Name, type);
                    if (type.FullName != null) map.TryAdd(type.FullName, type);
                }
            }
            s_ComponentTypes = map;
        }
        return s_ComponentTypes.TryGetValue(name, out var found) ? found : null;
    }
}
