// Scenes: single-mode asynchronous loads, kept objects, the active-scene event, and the boot scene.
using System.Collections;

namespace Sorvik.Engine.Tests;

/// <summary>
/// Drives SceneManager on a headless host: scenes are registered as delegates that build their
/// objects, loaded by name, and swapped in when a frame runs. Recorder components write entries
/// such as "loose:OnDestroy" into the shared Journal, which the constructor empties for each test
/// because it outlives the instance. Two further tests look at the boot scene itself, its objects
/// and draw calls, and at how its canvas scales on a smaller screen.
/// </summary>
public class SceneTests : IDisposable
{
    private readonly TestHost m_T = new();

    public SceneTests() => Journal.Clear();

    public void Dispose() => m_T.Dispose();

    [Fact]
    public void LoadingASceneDestroysWhatIsNotKeptAndRaisesActiveSceneChanged()
    {
        var boot = BootScene.Create();
        var root = BootScene.FindRoot()!;
        root.AddComponent<Recorder>();
        // Only the root object is marked, and what lies below it is kept as well:
        // "ProjectManager/Gengxin" is still found after the load.
        SceneObject.DontDestroyOnLoad(root);
        var loose = new SceneObject("loose");
        loose.AddComponent<Recorder>();
        SceneManager.RegisterPackagedScene("LoginScene", s => new SceneObject("Root").AddComponent<Recorder>());
        var changes = new List<(string, string)>();
        SceneManager.ActiveSceneChanged += (a, b) => changes.Add((a.Name, b.Name));
        m_T.Host.RunFrame();
        // Drops what the setup recorded, so the entries checked below come from the load alone.
        Journal.Clear();

        var op = SceneManager.LoadSceneAsync("LoginScene");
        Assert.False(op.IsDone);
        bool completed = false;
        // Attached after the load was requested and still called, because nothing completes before
        // the next frame.
        op.Completed += _ => completed = true;
        m_T.Host.RunFrame();

        Assert.True(op.IsDone && completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("LoginScene", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { ("Boot", "LoginScene") }, changes);
        Assert.True(loose.IsDestroyed);
        Assert.False(root.IsDestroyed);
        Assert.Contains("loose:OnDestroy", Journal.Events);
        Assert.DoesNotContain("ProjectManager:OnDestroy", Journal.Events);
        Assert.Contains("Root:Awake", Journal.Events);
        // The old scene counts as unloaded although its root object lives on.
        Assert.False(boot.IsLoaded);
        Assert.NotNull(SceneObject.FindByName("Root"));
        Assert.NotNull(SceneObject.FindByName("ProjectManager/Gengxin"));
    }

    [Fact]
    public void ActivationWaitsForPermissionAndRoutinesCanWaitForTheLoad()
    {
        SceneManager.RegisterPackagedScene("Next", s => new SceneObject("in next"));
        var keeper = new SceneObject("keeper");
        // The waiting routine lives on this object. Without this call the load would destroy it,
        // its routine would be stopped, and the log would stay empty.
        SceneObject.DontDestroyOnLoad(keeper);
        var log = new List<string>();
        var op = SceneManager.LoadSceneAsync("Next");
        op.AllowSceneActivation = false;
        IEnumerator Wait()
        {
            yield return op;
            log.Add("loaded " + SceneManager.ActiveScene.Name);
        }
        keeper.AddComponent<RoutineHost>().StartRoutine(Wait());
        m_T.Host.RunFrames(3);
        Assert.False(op.IsDone);
        // Without permission the load stops at 0.9 and is not done, no matter how many frames run.
        Assert.Equal(0.9f, op.Progress);
        op.AllowSceneActivation = true;
        // One frame is enough both to activate the scene and to resume the routine waiting on the
        // operation.
        m_T.Host.RunFrame();
        Assert.Equal(new[] { "loaded Next" }, log);
    }

    [Fact]
    public void UnknownSceneIsAnErrorAndChangesNothing()
    {
        var o = new SceneObject("stays");
        var op = SceneManager.LoadSceneAsync("NoSuchScene");
        m_T.Host.RunFrame();
        // A failed load still finishes, so a routine waiting on it would go on; the objects of the
        // current scene stay.
        Assert.True(op.IsDone);
        Assert.False(o.IsDestroyed);
        Assert.Contains(m_T.Errors, e => e.Contains("NoSuchScene"));
    }

    [Fact]
    public void SceneSourcesAreAskedBeforePackagedScenes()
    {
        SceneManager.RegisterPackagedScene("LoginScene", s => new SceneObject("packaged"));
        // A source answers with a builder, or with null for a name it does not have. Both places
        // know "LoginScene" here, and only the source's builder may run.
        SceneManager.AddSceneSource(name => name == "LoginScene" ? s => new SceneObject("from bundle") : null);
        SceneManager.LoadSceneAsync("LoginScene");
        m_T.Host.RunFrame();
        Assert.NotNull(SceneObject.FindByName("from bundle"));
        Assert.Null(SceneObject.FindByName("packaged"));
    }

    [Fact]
    public void BootSceneHoldsCameraGestureHostAndLaunchCanvas()
    {
        var boot = BootScene.Create();
        Assert.Equal("Boot", boot.Name);
        Assert.Same(boot, SceneManager.ActiveScene);
        var root = Assert.Single(boot.RootObjects);
        Assert.Equal(new[] { "UICamera", "FingerManager", "Gengxin", "EventSystem" }, root.Children.Select(c => c.Name));
        Assert.NotNull(root.Find("EventSystem")!.GetComponent<EventSystem>());
        Assert.NotNull(root.Find("Gengxin")!.GetComponent<GraphicRaycaster>());
        var camera = root.Find("UICamera")!.GetComponent<Camera>();
        Assert.NotNull(camera);
        var gengxin = root.Find("Gengxin")!;
        var canvas = gengxin.GetComponent<Canvas>()!;
        var scaler = gengxin.GetComponent<CanvasScaler>()!;
        Assert.Same(camera, canvas.WorldCamera);
        Assert.Equal(new System.Numerics.Vector2(1600, 900), scaler.ReferenceResolution);
        Assert.IsType<RectTransform>(gengxin.Transform);

        m_T.Host.RunFrame();
        var calls = m_T.Host.Renderer.Calls;
        Assert.Equal(DrawCallKind.Clear, calls[0].Kind);
        var background = Assert.Single(calls, c => c.Kind == DrawCallKind.Quads);
        // Vertices 0 and 2 are opposite corners, so the only batch of quads in the frame starts
        // with one that covers the full 1600 by 900.
        Assert.Equal(new System.Numerics.Vector2(0, 0), background.Vertices![0].Position);
        Assert.Equal(new System.Numerics.Vector2(1600, 900), background.Vertices[2].Position);
    }

    [Fact]
    public void CanvasScalesWithTheScreen()
    {
        // The test needs a host with another screen size, so the one from the field is closed
        // first. Dispose runs on it again after the test, so TestHost must accept a second call.
        m_T.Host.Dispose();
        using var host = new HeadlessHost(new HostOptions { DataRoot = m_T.DataRoot, Width = 800, Height = 450 });
        BootScene.Create();
        var gengxin = SceneObject.FindByName("Gengxin")!;
        var child = new SceneObject("panel", gengxin, asRect: true);
        var rt = child.RectTransform!;
        rt.AnchorMin = new System.Numerics.Vector2(0, 1);
        rt.AnchorMax = new System.Numerics.Vector2(0, 1);
        rt.Pivot = new System.Numerics.Vector2(0, 1);
        rt.SizeDelta = new System.Numerics.Vector2(400, 100);
        rt.AnchoredPosition = new System.Numerics.Vector2(100, -50);
        host.RunFrame();
        // Both directions agree: 800 / 1600 and 450 / 900 are 0.5.
        Assert.Equal(0.5f, gengxin.GetComponent<Canvas>()!.ScaleFactor, 3);
        var world = rt.GetWorldRect();
        // Anchors and pivot sit at the top left, and world y grows upwards. Halved by the scale,
        // the offset (100, -50) becomes (50, -25) and the size 200 by 50, so the top edge is at
        // 450 - 25 = 425 and the bottom at 375.
        Assert.Equal(new Rect(50, 450 - 25 - 50, 200, 50), world);
        // Drawing counts y from the top of the screen: 450 - (375 + 50) = 25.
        Assert.Equal(new Rect(50, 25, 200, 50), Screen.ToDrawRect(world));
    }
}
