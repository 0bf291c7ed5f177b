// The boot scene "Boot": a root object kept across scene loads with the children "UICamera" (the UI camera),
// "FingerManager" (host of the gesture bridge), "Gengxin" (the launch canvas, reference 1600 x 900, with its ray
// caster) and "EventSystem" (the UI event system).
using System.Numerics;

namespace Sorvik.Engine;

public static class BootScene
{
    public const string SceneName = "Boot";

    /// <summary>Name of the root object; the shell adds its root component to it.</summary>
    public const string RootName = "ProjectManager";

    /// <summary>Builds the boot scene and makes it active; returns it. The root object is its first root.</summary>
    public static Scene Create()
    {
        var previous = SceneManager.ActiveScene;
        var scene = previous.Name == "Untitled" && previous.RootCount == 0 ? ReplaceEmpty(previous) : SceneManager.CreateScene(SceneName);
        if (SceneManager.ActiveScene != scene) SceneManager.SetActiveScene(scene);
        Build(scene);
        return scene;
    }

    /// <summary>The boot root object, or null before the boot scene is built.</summary>
    public static SceneObject? FindRoot() => SceneObject.FindByName(RootName);

    /// <summary>Fills a scene with the boot objects (also the packaged builder of "Boot").</summary>
    public static void Build(Scene scene)
    {
        // Built in the active scene, which is the scene being filled. The shell's root component keeps the
        // root across scene loads itself (DontDestroyOnLoad in its Awake).
        var root = new SceneObject(RootName);

        var cameraObject = new SceneObject("UICamera", root);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Depth = 10;

        _ = new SceneObject("FingerManager", root);

        var gengxin = new SceneObject("Gengxin", root, asRect: true);
        var canvas = gengxin.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var scaler = gengxin.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1600, 900);
        scaler.MatchWidthOrHeight = 0.5f;
        gengxin.AddComponent<CanvasBackground>();
        gengxin.AddComponent<GraphicRaycaster>();

        new SceneObject("EventSystem", root).AddComponent<EventSystem>();
        canvas.LayoutAsRoot(Screen.Width, Screen.Height);
    }

    private static Scene ReplaceEmpty(Scene empty)
    {
        var boot = SceneManager.CreateScene(SceneName);
        SceneManager.SetActiveScene(boot);
        SceneManager.UnloadEmpty(empty);
        return boot;
    }
}
