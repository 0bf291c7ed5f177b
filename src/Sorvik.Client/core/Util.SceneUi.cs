// Scene-object and UI helpers of the utility library: layers, placing, reparenting and moving objects, texts, combined
// meshes, panels, screen sizes, list scrolls, touches on UI elements. Animation helpers are in Util.Animation.cs.
using System.Numerics;
using Sorvik.Engine;
using Sorvik.Lua;

namespace Tessaril;

public partial class Util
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

    /// <summary>Additional shader channels of a canvas set up for every channel (texture coordinates 1-3, normal, tangent).</summary>
    private const int AllShaderChannels = 31;

    private static Dictionary<string, Type>? s_ComponentTypes;

    /// <summary>
    /// Sets the layer named <paramref name="layerName"/> on the object and every descendant, depth first in child
    /// order. Nothing for none; a name that no layer has raises to the caller.
    /// </summary>
    public static void SetObjLayer(Transform? obj, string layerName)
    {
        if (obj == null) return;
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0) throw new ArgumentException("no layer named \"" + layerName + "\"", nameof(layerName));
        SetLayerDeep(obj.SceneObject, layer);
    }

    /// <summary>Destroys every child, last to first, at the end of the frame. Nothing for none.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        for (int i = go.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(go.GetChild(i).SceneObject);
    }

    /// <summary>
    /// Switches the active flag of the object of every particle system on <paramref name="go"/> or below it (inactive
    /// ones too), in hierarchy order; an object with two systems is switched twice.
    /// </summary>
    public static void SetParticleSystemNotActiveSelf(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            ps.SceneObject.SetActive(!ps.SceneObject.ActiveSelf);
    }

    /// <summary>Sets the text of the object's UI text; an object without one raises to the caller.</summary>
    public static void TranSetText(Transform tran, string text)
    {
        ArgumentNullException.ThrowIfNull(tran);
        var label = tran.SceneObject.GetComponent<Text>() ?? throw new InvalidOperationException("\"" + tran.Name + "\" has no text");
        label.Value = text;
    }

    /// <summary>Replaces every occurrence of <paramref name="from"/> in the text by <paramref name="to"/>.</summary>
    public static void TextExchange(Text txt, string from, string to)
    {
        ArgumentNullException.ThrowIfNull(txt);
        txt.Value = txt.Value.Replace(from, to, StringComparison.Ordinal);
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

    /// <summary>
    /// Replaces the skeleton's skinned mesh renderer by one whose mesh merges every sub-mesh of the given renderers
    /// (their transforms ignored), whose bones are the skeleton's transforms named as the renderers' bones (bones
    /// without a match are skipped) and whose only material is the first of their materials. Transforms are looked up
    /// by name over the skeleton and its active descendants, a later one replacing an earlier one of the same name.
    /// Without any material nothing is changed and the call raises.
    /// </summary>
    public static SkinnedMeshRenderer CombineObject(SceneObject skeleton, SkinnedMeshRenderer[] skinMeshes)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        ArgumentNullException.ThrowIfNull(skinMeshes);
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        MapActiveTransforms(skeleton, byName);
        var materials = new List<Material>();
        var combine = new List<MeshCombineEntry>();
        var bones = new List<Transform>();
        foreach (var smr in skinMeshes)
        {
            ArgumentNullException.ThrowIfNull(smr, nameof(skinMeshes));
            materials.AddRange(smr.SharedMaterials);
            var mesh = smr.SharedMesh ?? throw new InvalidOperationException("\"" + smr.Name + "\" has no mesh to combine");
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
                combine.Add(new MeshCombineEntry { Mesh = mesh, SubMeshIndex = sub, Transform = Matrix4x4.Identity });
            foreach (var bone in smr.Bones)
                if (bone != null && byName.TryGetValue(bone.Name, out var match)) bones.Add(match);
        }
        if (materials.Count == 0) throw new InvalidOperationException("the renderers to combine on \"" + skeleton.Name + "\" have no material");
        if (skeleton.GetComponent<SkinnedMeshRenderer>() is { } old) SceneObject.DestroyImmediate(old);
        var renderer = skeleton.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = new Mesh();
        renderer.SharedMesh.CombineMeshes(combine.ToArray(), mergeSubMeshes: true, useMatrices: false);
        renderer.Bones = bones.ToArray();
        renderer.SharedMaterial = materials[0];
        return renderer;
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
        if (go.GetComponent<GraphicRaycaster>() == null) go.AddComponent<GraphicRaycaster>();
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = UICamera();
        return canvas;
    }

    /// <summary>Asks the object's canvas for all five additional shader channels; an object without a canvas raises.</summary>
    public static void SetCanvasAllShaderChannels(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var canvas = go.GetComponent<Canvas>() ?? throw new InvalidOperationException("\"" + go.Name + "\" has no canvas");
        canvas.AdditionalShaderChannels = AllShaderChannels;
    }

    /// <summary>
    /// Scrolls a vertical grid list (the object with the grid layout, inside its viewport parent) so that element
    /// <paramref name="index"/> (from 1) shows: a tween of its local position to (0, y, 0) over <paramref name="time"/>
    /// seconds, quartic in and out. An index outside 1 to the child count is logged ("index error " and the index)
    /// and nothing moves. <paramref name="luaFunc"/> is accepted and not used.
    /// </summary>
    public static void ScrollListToIndex_V(SceneObject layout, int index, int time, LuaFunction? luaFunc)
    {
        var (grid, list, viewport) = GridList(layout);
        var y = ListScrollY(index, layout.ChildCount, grid.CellSize.Y, grid.Spacing.Y, list.Height, viewport.Height);
        if (y == null)
        {
            LogError("index error " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        Tween.LocalMove(layout.Transform, new Vector3(0, y.Value, 0), time).SetEase(Ease.InOutQuart);
    }

    /// <summary>The same for a horizontal grid list: the tween goes to (-x, 0, 0).</summary>
    public static void ScrollListToIndex_U(SceneObject layout, int index, int time, LuaFunction? luaFunc)
    {
        var (grid, list, viewport) = GridList(layout);
        var x = ListScrollX(index, layout.ChildCount, grid.CellSize.X, grid.Spacing.X, grid.Padding.Left, list.Width, viewport.Width);
        if (x == null)
        {
            LogError("index error " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        Tween.LocalMove(layout.Transform, new Vector3(-x.Value, 0, 0), time).SetEase(Ease.InOutQuart);
    }

    /// <summary>The object's preferred size from its <see cref="ContentImmediate"/> (added when missing).</summary>
    public static Vector2 GetContentSize(SceneObject tran)
    {
        ArgumentNullException.ThrowIfNull(tran);
        var content = tran.GetComponent<ContentImmediate>() ?? tran.AddComponent<ContentImmediate>();
        return content.GetPreferredSize();
    }

    /// <summary>
    /// The objects of every UI element under the screen position (layout space), topmost first, as the current event
    /// system's ray casters find them; without an event system the call raises.
    /// </summary>
    public static SceneObject[] GetTouchUINode(Vector2 touchPosition)
    {
        var eventSystem = EventSystem.Current ?? throw new InvalidOperationException("there is no UI event system");
        var hits = new List<RaycastResult>();
        eventSystem.RaycastAll(new PointerEventData(eventSystem) { Position = touchPosition }, hits);
        var nodes = new SceneObject[hits.Count];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = hits[i].SceneObject!;
        return nodes;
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

    private static void SetLayerDeep(SceneObject o, int layer)
    {
        o.Layer = layer;
        for (int i = 0; i < o.ChildCount; i++) SetLayerDeep(o.GetChild(i), layer);
    }

    private static void MapActiveTransforms(SceneObject o, Dictionary<string, Transform> byName)
    {
        if (!o.ActiveInHierarchy) return;
        byName[o.Name] = o.Transform;
        for (int i = 0; i < o.ChildCount; i++) MapActiveTransforms(o.GetChild(i), byName);
    }

    // The grid layout of a list, its rectangle and its viewport's (the parent's) rectangle; missing pieces raise.
    private static (GridLayoutGroup Grid, Rect List, Rect Viewport) GridList(SceneObject layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var grid = layout.GetComponent<GridLayoutGroup>() ?? throw new InvalidOperationException("\"" + layout.Name + "\" has no grid layout");
        var viewport = layout.Parent?.Transform as RectTransform
            ?? throw new InvalidOperationException("\"" + layout.Name + "\" has no viewport rectangle above it");
        return (grid, ((RectTransform)layout.Transform).Rect, viewport.Rect);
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
