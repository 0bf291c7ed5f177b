// Screen manager of the mini game: four display layers under the launch canvas and the registry of created screens.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>
/// Owns the layers "Close", "Normal", "Pop" and "Warn" (children of the launch canvas "Gengxin", in that drawing order)
/// and one screen per <see cref="ViewType"/>, created from its template on the first opening and never destroyed.
/// Main thread only.
/// </summary>
public sealed class ViewManager : Component
{
    public static ViewManager? _Ins;
    /// <summary>Longer and shorter side of the launch canvas's reference resolution, read on the first orientation change.</summary>
    public static float screenWidth;
    public static float screenHeight;
    public static CanvasScaler? canvasScaler;

    public Dictionary<LayoutType, SceneObject> _Layout = new();
    public Dictionary<ViewType, ViewBase> currView = new();
    /// <summary>Screen types in the order their screens were first created.</summary>
    private readonly List<ViewType> m_CreationOrder = new();

    /// <summary>Creates the manager (replacing an earlier one) and its four layers over the launch canvas.</summary>
    public static void Init()
    {
        if (_Ins != null && !_Ins.IsDestroyed) SceneObject.Destroy(_Ins.SceneObject);
        _Ins = new SceneObject("[ ViewManager ]").AddComponent<ViewManager>();
        var canvas = FindLaunchCanvas();
        foreach (LayoutType type in Enum.GetValues<LayoutType>().OrderBy(t => (int)t))
        {
            var layer = new SceneObject(type.ToString(), null, asRect: true);
            if (canvas != null) layer.SetParent(canvas, false);
            var rect = layer.RectTransform!;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            TembraExpand.ResetTrans(layer);
            _Ins._Layout[type] = layer;
        }
    }

    /// <summary>
    /// Puts <paramref name="obj"/> on top of a layer with its transform reset and its size offset zero; the
    /// <see cref="LayoutType.Close"/> layer also deactivates it. Without a manager or that layer the object is left alone.
    /// </summary>
    public static void SetLayout(LayoutType layoutType, SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (_Ins == null || !_Ins._Layout.TryGetValue(layoutType, out var layer) || layer.IsDestroyed) return;
        obj.SetParent(layer, false);
        obj.Transform.SetAsLastSibling();
        TembraExpand.ResetTrans(obj);
        if (obj.RectTransform is { } rect) rect.SizeDelta = Vector2.Zero;
        if (layoutType == LayoutType.Close) obj.SetActive(false);
    }

    /// <summary>
    /// Opens the screen of <paramref name="viewType"/>, creating it with a <typeparamref name="T"/> component on first use:
    /// it moves to the top of its layer, takes the controller and data (none replaces the stored ones) and is shown.
    /// A missing template logs "未找到预设体" and opens nothing.
    /// </summary>
    public void OpenView<T>(ViewType viewType, ControllerBase? controller, object? data) where T : ViewBase, new()
    {
        var config = ViewConst.panelConfig[viewType];
        if (!currView.TryGetValue(viewType, out var screen))
        {
            var template = PackagedResources.Load<ObjectTemplate>(config.path + "/" + config.name);
            if (template == null)
            {
                Logger.LogError("未找到预设体");
                return;
            }
            var obj = template.Instantiate();
            obj.Name = config.name;
            screen = obj.AddComponent<T>();
            currView[viewType] = screen;
            m_CreationOrder.Add(viewType);
        }
        SetLayout(config.LayoutType, screen.SceneObject);
        screen.SetController(controller);
        screen.SetData(data);
        screen.Open();
    }

    public static void Open<T>(ViewType viewType, ControllerBase? controller) where T : ViewBase, new() =>
        _Ins?.OpenView<T>(viewType, controller, null);

    public static void Open<T>(ViewType viewType, ControllerBase? controller, object? data) where T : ViewBase, new() =>
        _Ins?.OpenView<T>(viewType, controller, data);

    /// <summary>Opens a screen without a controller.</summary>
    public static void Open<T>(ViewType viewType, object? data) where T : ViewBase, new() =>
        _Ins?.OpenView<T>(viewType, null, data);

    /// <summary>Closes the screen of that type; nothing when none has been created.</summary>
    public void CloseView(ViewType viewType)
    {
        if (currView.TryGetValue(viewType, out var screen)) screen.Close();
    }

    public static void Close(ViewType viewType) => _Ins?.CloseView(viewType);

    /// <summary>The created screen of that type, or none.</summary>
    public static ViewBase? GetViewBase(ViewType viewType) =>
        _Ins != null && _Ins.currView.TryGetValue(viewType, out var screen) ? screen : null;

    /// <summary>The created screen of that type as a <typeparamref name="T"/>, or none.</summary>
    public static T? GetViewBase<T>(ViewType viewType) where T : ViewBase => GetViewBase(viewType) as T;

    /// <summary>Closes every created screen but the start screen, in creation order; closed ones are closed again.</summary>
    public static void EnterMain()
    {
        if (_Ins == null) return;
        foreach (var type in _Ins.m_CreationOrder.ToArray())
            if (type != ViewType.EnterGame) _Ins.currView[type].Close();
    }

    /// <summary>
    /// Sets the orientation and the launch canvas's reference resolution: landscape (longer, shorter side) or portrait
    /// (shorter, longer). The sides are read once from the canvas; the shell's own prompts share the change.
    /// </summary>
    public static void SetScreenDirection(ScreenDirType dirType)
    {
        if (canvasScaler == null || canvasScaler.IsDestroyed)
        {
            canvasScaler = FindLaunchCanvas()?.GetComponent<CanvasScaler>();
            if (canvasScaler == null) return;
            var reference = canvasScaler.ReferenceResolution;
            screenWidth = Math.Max(reference.X, reference.Y);
            screenHeight = Math.Min(reference.X, reference.Y);
        }
        if (dirType == ScreenDirType.Landscape)
        {
            canvasScaler.ReferenceResolution = new Vector2(screenWidth, screenHeight);
            Screen.Orientation = ScreenOrientation.LandscapeLeft;
        }
        else
        {
            canvasScaler.ReferenceResolution = new Vector2(screenHeight, screenWidth);
            Screen.Orientation = ScreenOrientation.Portrait;
        }
    }

    /// <summary>The child "Gengxin" of the object that carries the shell's root component, or none.</summary>
    internal static SceneObject? FindLaunchCanvas()
    {
        var root = FindShellRoot();
        return root?.Find("Gengxin");
    }

    private static SceneObject? FindShellRoot()
    {
        if (ProjectManager.Instance is { } pm && !pm.IsDestroyed) return pm.SceneObject;
        if (BootScene.FindRoot() is { } boot && boot.GetComponent<ProjectManager>() != null) return boot;
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var obj in scene.RootObjects)
                if (!obj.IsDestroyed && obj.GetComponent<ProjectManager>() != null) return obj;
        }

        return null;
    }
}
