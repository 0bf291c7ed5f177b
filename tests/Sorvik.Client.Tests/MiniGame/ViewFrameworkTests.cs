// Screen framework of the mini game: layers, opening, reuse and parking of screens, orientation, resources, gate, logs.
using System.Numerics;
using Sorvik.Engine;
using Tessaril;
using VexilProject;

namespace Sorvik.Client.Tests.MiniGame;

/// <summary>
/// The tests open probe screens under real ViewType values, so that the order of framework calls
/// can be read from a list. ViewManager and SmallProjectMgr are reached through statics, so each
/// test first builds its own host.
/// </summary>
public sealed class ViewFrameworkTests
{
    /// <summary>A screen that records its framework calls; it may deactivate itself in its set-up.</summary>
    private sealed class ProbeView : ViewBase
    {
        /// <summary>
        /// Static because the framework creates the screen and runs OnAwake inside Open, before a
        /// test can get hold of the instance. HostWithProbes resets it, so set it after that call.
        /// </summary>
        public static bool HideInAwake;
        /// <summary>
        /// Holds the calls in the order they came, so tests can check sequence and number together.
        /// </summary>
        public readonly List<string> Calls = new();
        public override void OnAwake()
        {
            Calls.Add("awake");
            if (HideInAwake) SceneObject.SetActive(false);
        }
        public override void OnOpen() => Calls.Add("open");
        public override void OnClose() => Calls.Add("close");
    }

    private sealed class ProbeCtrl : ControllerBase
    {
        public int InitCount;
        protected override void Init() => InitCount++;
    }

    /// <summary>
    /// Writes one template per name and then starts a new ViewManager. The object inside a template
    /// is named with an extra "x", so a test can tell whether the screen was renamed on opening:
    /// "RechargeSucceedx" must become "RechargeSucceed".
    /// </summary>
    private static MiniGameHost HostWithProbes(params string[] names)
    {
        var t = new MiniGameHost();
        foreach (var name in names)
            t.WriteResource($"SmallProject/{name}.template", $"{{ \"name\": \"{name}x\", \"rect\": true }}");
        // Clears a value that an earlier test may have left behind, since the flag outlives the
        // host.
        ProbeView.HideInAwake = false;
        ViewManager.Init();
        return t;
    }

    /// <summary>
    /// The layers are the last four children of the canvas, so they draw above what was there
    /// before, with Close at the bottom and Warn on top.
    /// </summary>
    [Fact]
    public void Init_puts_four_full_size_layers_in_drawing_order_over_the_launch_canvas_and_replaces_an_earlier_manager()
    {
        using var t = HostWithProbes();
        var first = ViewManager._Ins!;
        Assert.Equal(new[] { "Close", "Normal", "Pop", "Warn" }, t.Canvas.Children.TakeLast(4).Select(c => c.Name));
        foreach (var layer in ViewManager._Ins!._Layout.Values)
        {
            // Anchors from (0,0) to (1,1) with a zero size delta make a layer fill its parent at
            // any canvas size.
            Assert.Equal(Vector2.Zero, layer.RectTransform!.AnchorMin);
            Assert.Equal(Vector2.One, layer.RectTransform.AnchorMax);
            Assert.Equal(Vector2.Zero, layer.RectTransform.SizeDelta);
        }
        Assert.Equal("[ ViewManager ]", first.SceneObject.Name);
        ViewManager.Init();
        // The old manager's object is checked only after a frame has run, which gives its
        // destruction time to take effect.
        t.Frames(1);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.NotSame(first, ViewManager._Ins);
    }

    /// <summary>
    /// Walks one screen through open, covered, reopened, closed and opened again. OnAwake runs once
    /// for the instance, and OnOpen runs again only after a close, so code that depends on new data
    /// cannot rely on OnOpen alone.
    /// </summary>
    [Fact]
    public void A_screen_is_set_up_once_shown_again_after_closing_and_an_open_active_screen_gets_no_further_open()
    {
        using var t = HostWithProbes("RechargeSucceed", "SettleView");
        var ctrl1 = new ProbeCtrl();
        var ctrl2 = new ProbeCtrl();
        ViewManager.Open<ProbeView>(ViewType.RechargeSucceed, ctrl1, "a");
        var view = ViewManager.GetViewBase<ProbeView>(ViewType.RechargeSucceed)!;
        Assert.Equal("RechargeSucceed", view.SceneObject.Name);
        Assert.Equal(new[] { "awake", "open" }, view.Calls);
        var normal = ViewManager._Ins!._Layout[LayoutType.Normal];
        Assert.Same(normal, view.SceneObject.Parent);

        ViewManager.Open<ProbeView>(ViewType.SettleView, null);
        // The second screen joined the same layer above this one, which leaves index 0 for the
        // first. The reopening below must bring it back to the last index.
        Assert.Equal(0, view.SceneObject.GetSiblingIndex());
        // Opened again while open and active: to the top, controller and data replaced, no set-up, no OnOpen.
        ViewManager.Open<ProbeView>(ViewType.RechargeSucceed, ctrl2, null);
        Assert.Equal(new[] { "awake", "open" }, view.Calls);
        Assert.Same(ctrl2, view._controller);
        Assert.Null(view._data);
        Assert.Equal(normal.ChildCount - 1, view.SceneObject.GetSiblingIndex());

        ViewManager.Close(ViewType.RechargeSucceed);
        // Closing parks the screen: it moves to the Close layer and is deactivated but not
        // destroyed, so the next Open finds the same instance.
        Assert.Same(ViewManager._Ins._Layout[LayoutType.Close], view.SceneObject.Parent);
        Assert.False(view.SceneObject.ActiveSelf);
        // This overload takes data without a controller. It also clears the controller left from
        // the previous opening instead of keeping ctrl2.
        ViewManager.Open<ProbeView>(ViewType.RechargeSucceed, "b");
        Assert.Equal(new[] { "awake", "open", "close", "open" }, view.Calls);
        Assert.True(view.SceneObject.ActiveInHierarchy);
        Assert.Null(view._controller);
        Assert.Equal("b", view._data);
        Assert.Same(view, ViewManager.GetViewBase(ViewType.RechargeSucceed));
        // Asking for an existing screen under the wrong type yields null rather than a cast
        // exception.
        Assert.Null(ViewManager.GetViewBase<EnterGameView>(ViewType.RechargeSucceed));
        Assert.Equal(1, ctrl1.InitCount);
    }

    /// <summary>
    /// A screen that stays active in its set-up records "awake", "open". One that deactivates
    /// itself there records a second "open" and still ends up active, so its OnOpen must tolerate
    /// running twice in a row.
    /// </summary>
    [Fact]
    public void A_screen_that_hides_itself_in_its_set_up_gets_OnOpen_twice_on_its_first_opening()
    {
        using var t = HostWithProbes("RechargeSucceed");
        ProbeView.HideInAwake = true;
        ViewManager.Open<ProbeView>(ViewType.RechargeSucceed, null);
        var view = ViewManager.GetViewBase<ProbeView>(ViewType.RechargeSucceed)!;
        Assert.Equal(new[] { "awake", "open", "open" }, view.Calls);
        Assert.True(view.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// No probe template is written and the one in the host's resource folder is deleted, so the
    /// lookup has to fail. The failed opening must leave no entry behind, or a later GetViewBase
    /// would return a broken screen.
    /// </summary>
    [Fact]
    public void A_missing_template_logs_an_error_and_registers_nothing()
    {
        using var t = HostWithProbes();
        File.Delete(Path.Combine(t.ResourcesRoot, "SmallProject", "RechargeSucceed.template"));
        ViewManager.Open<ProbeView>(ViewType.RechargeSucceed, null);
        Assert.True(t.Logged("未找到预设体", LogType.Error));
        Assert.Null(ViewManager.GetViewBase(ViewType.RechargeSucceed));
        ViewManager.Close(ViewType.RechargeSucceed);   // nothing created: nothing happens
    }

    /// <summary>
    /// The settle screen is closed by hand and then again by EnterMain, which gives two "close"
    /// entries, while the other gets one. An OnClose therefore has to cope with a screen that is
    /// already closed.
    /// </summary>
    [Fact]
    public void EnterMain_closes_every_screen_but_the_start_screen_in_creation_order_closed_ones_again()
    {
        using var t = HostWithProbes("RechargeSucceed", "SettleView", "StartWindow");
        ViewManager.Open<ProbeView>(ViewType.EnterGame, null);
        ViewManager.EnterMain();
        var start = ViewManager.GetViewBase<ProbeView>(ViewType.EnterGame)!;
        Assert.DoesNotContain("close", start.Calls);

        ViewManager.Open<ProbeView>(ViewType.SettleView, null);
        ViewManager.Open<ProbeView>(ViewType.RechargeSucceed, null);
        var settle = ViewManager.GetViewBase<ProbeView>(ViewType.SettleView)!;
        var succeed = ViewManager.GetViewBase<ProbeView>(ViewType.RechargeSucceed)!;
        ViewManager.Close(ViewType.SettleView);
        ViewManager.EnterMain();
        Assert.Equal(2, settle.Calls.Count(c => c == "close"));
        Assert.Single(succeed.Calls, "close");
        Assert.DoesNotContain("close", start.Calls);
        // Creation order: the settle screen is parked first, so the later one lies above it.
        Assert.True(settle.SceneObject.GetSiblingIndex() < succeed.SceneObject.GetSiblingIndex());
        Assert.True(start.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Both rows must end the same: the longer side becomes screenWidth (1600) and the shorter one
    /// screenHeight (900), whichever way round the scaler held them. Portrait then swaps the two
    /// for the scaler only.
    /// </summary>
    [Theory]
    [InlineData(900, 1600)]
    [InlineData(1600, 900)]
    public void Orientation_reads_the_sides_once_and_sets_landscape_or_portrait(float x, float y)
    {
        using var t = HostWithProbes();
        var scaler = t.Canvas.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(x, y);
        ViewManager.SetScreenDirection(ScreenDirType.Landscape);
        Assert.Equal((1600f, 900f), (ViewManager.screenWidth, ViewManager.screenHeight));
        Assert.Equal(new Vector2(1600, 900), scaler.ReferenceResolution);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        ViewManager.SetScreenDirection(ScreenDirType.Portrait);
        Assert.Equal(new Vector2(900, 1600), scaler.ReferenceResolution);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
    }

    /// <summary>
    /// ".png" is removed wherever it occurs, not just at the end: "Sprite/actor_.png01.png" becomes
    /// "Sprite/actor_01". The error names the shortened path, so that is the text to search for in
    /// a log.
    /// </summary>
    [Theory]
    [InlineData("Sprite/actor_01.png", "Sprite/actor_01", true)]
    [InlineData("Sprite/actor_01", "Sprite/actor_01", true)]
    [InlineData("Sprite/actor_.png01.png", "Sprite/actor_01", true)]
    [InlineData("Sprite/nothing.png", "Sprite/nothing", false)]
    public void Load_drops_every_png_from_the_path_and_calls_back_only_when_found(string path, string looked, bool found)
    {
        using var t = new MiniGameHost();
        Sprite? got = null;
        SmallProjectMgr.Ins.Load<Sprite>(path, s => got = s);
        Assert.Equal(found, got != null);
        // An error is logged exactly when nothing was found. The callback is skipped in that case,
        // so callers get no null to handle but also no signal.
        Assert.Equal(!found, t.Logged("Not Find Path : " + looked, LogType.Error));
    }

    /// <summary>
    /// Warnings differ from ordinary lines by colour only; both arrive as LogType.Log. Errors keep
    /// their own type and carry no colour tag.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Logger_colours_its_lines_and_writes_nothing_when_off(bool on)
    {
        using var t = new MiniGameHost();
        Logger.IsOpenLog = on;
        int before = t.Logs.Count;
        Logger.Log("a1");
        Logger.LogWarn("b2");
        Logger.LogError("c3");
        t.Frames(1);
        // The digits in the three messages pick them out from lines that the host itself may log
        // during the frame.
        var lines = t.Logs.Skip(before).Where(l => l.Message.Contains('1') || l.Message.Contains('2') || l.Message.Contains('3')).ToList();
        if (!on)
        {
            Assert.Empty(lines);
            return;
        }
        Assert.Equal(new[] { ("<color=green>a1</color>", LogType.Log), ("<color=yellow>b2</color>", LogType.Log), ("c3", LogType.Error) }, lines);
    }

    /// <summary>
    /// The gate is read at the moment of the click, since the same listener first drops and then
    /// passes one. A dropped click is lost, not queued: the count is 1 after two clicks.
    /// </summary>
    [Fact]
    public void A_gated_button_drops_clicks_while_the_gate_is_closed()
    {
        using var t = new MiniGameHost();
        var obj = new SceneObject("b", t.Canvas, asRect: true);
        obj.RectTransform!.SizeDelta = new Vector2(200, 100);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        int clicks = 0;
        TembraExpand.AddLitsener(button, () => clicks++);
        ButtonUtil.IsCanClick = false;
        t.Click(obj);
        Assert.Equal(0, clicks);
        ButtonUtil.IsCanClick = true;
        t.Click(obj);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A second registration under a taken name is ignored. RegisterModel returns the entry that is
    /// kept, so callers should go on with the returned model and not the one they passed in.
    /// </summary>
    [Fact]
    public void Registries_keep_the_first_entry_of_a_name_and_the_singleton_comes_back_after_its_object_is_destroyed()
    {
        using var t = new MiniGameHost();
        var a = new ProbeCtrl();
        SmallProjectMgr.Ins.Register("x", a);
        SmallProjectMgr.Ins.Register("x", new ProbeCtrl());
        Assert.Same(a, SmallProjectMgr.Ins.GetController("x"));
        Assert.Null(SmallProjectMgr.Ins.GetController("y"));
        var m = new ModelBase();
        Assert.Same(m, a.RegisterModel("m", m));
        Assert.Same(m, a.RegisterModel("m", new ModelBase()));
        Assert.Same(m, a.GetModel("m"));

        // A component added by hand does not become the singleton; Ins creates its own, on an
        // object named after the type.
        var stray = new SceneObject("stray").AddComponent<DelayedMgr>();
        var first = DelayedMgr.Ins;
        Assert.NotSame(stray, first);
        Assert.Equal("[ DelayedMgr ]", first.SceneObject.Name);
        var mgr = SmallProjectMgr.Ins;
        SceneObject.DestroyImmediate(mgr.SceneObject);
        // Destroying the manager empties its controller table, and the next use of Ins builds a
        // new manager, so references held from before are stale.
        Assert.Empty(mgr._controllers);
        Assert.NotSame(mgr, SmallProjectMgr.Ins);
    }

    /// <summary>
    /// Position and rotation go back to zero, but scale goes to one. Children are counted after a
    /// frame, once their removal has taken effect.
    /// </summary>
    [Fact]
    public void ResetTrans_and_RemoveChile()
    {
        using var t = new MiniGameHost();
        var obj = new SceneObject("o");
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        new SceneObject("c1", obj);
        new SceneObject("c2", obj);
        TembraExpand.ResetTrans(obj);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, obj.Transform.LocalRotation);
        TembraExpand.RemoveChile(obj);
        t.Frames(1);
        Assert.Equal(0, obj.ChildCount);
    }
}
