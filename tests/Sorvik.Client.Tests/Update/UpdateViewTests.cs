// The update screen on a login scene built for the test: binding, checks, the default look, texts, bar and destroy.
using System.Text.Json.Nodes;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Update;

/// <summary>
/// Each test builds a ViewHost, which loads a login scene with chosen widgets left out or a server
/// configuration set, then calls UpdateView.CreateView and reads the outcome back from scene
/// objects by path. That checks what the player would see as well as the view's own fields.
/// UpdateView.Instance is static and survives a test unless cleared, so ViewHost resets it on
/// dispose, and a test that needs several configurations closes one host before it opens the next.
/// Where log entries are checked after a failure or a destroy, one frame is run first.
/// </summary>
public class UpdateViewTests
{
    private sealed class ViewHost : DownloadHost
    {
        public readonly ProjectManager Root;
        private readonly SceneObject m_RootObject;

        public ViewHost(string[]? without = null, JsonObject? config = null, int width = 1600, int height = 900)
            : base(width: width, height: height)
        {
            // The camera child has to exist before it is looked up below; CreateView later hands
            // this same camera to the canvas.
            m_RootObject = new SceneObject("ProjectManager");
            new SceneObject("UICamera", m_RootObject).AddComponent<Camera>();
            Root = m_RootObject.AddComponent<ProjectManager>();
            // Disabled before the first frame, so the component stays passive and the tests drive
            // the screen by direct calls.
            Root.Enabled = false;
            Root.m_UICamera = m_RootObject.Find("UICamera")!.GetComponent<Camera>();
            // Must be in place before CreateView, which picks the background and the audit widget
            // from it; null keeps the manager's own configuration.
            if (config != null) Root.m_ServerConfig = config;
            Host.RunFrames(1);
            // Registration comes before the load, because it decides which widgets the loaded
            // scene lacks; null leaves the scene complete.
            LoginSceneFixture.Register(without ?? Array.Empty<string>());
            LoginSceneFixture.Load(Host);
        }

        /// <summary>
        /// Looked up again on each access, so it follows the live scene; once Root is destroyed it
        /// throws instead of returning null.
        /// </summary>
        public SceneObject View => SceneObject.FindByName("Root")!.Find("Canvas/UpdateView")!;

        /// <summary>
        /// Reads the object's own flag and ignores its parents, so a child can count as active
        /// under a hidden parent.
        /// </summary>
        public bool Active(string path) => View.Find(path)!.ActiveSelf;

        public string TextOf(string path) => View.Find(path)!.GetComponent<Text>()!.Value;

        /// <summary>
        /// The static instance is dropped first, the root object is destroyed only if the test has
        /// not done so already, and the base host goes last, so that the destroy still happens
        /// inside a live host.
        /// </summary>
        public override void Dispose()
        {
            UpdateView.Instance = null;
            if (!m_RootObject.IsDestroyed) SceneObject.DestroyImmediate(m_RootObject);
            base.Dispose();
        }
    }

    [Fact]
    public void CreateView_binds_the_widgets_hides_the_login_widgets_and_sets_the_default_look()
    {
        using var t = new ViewHost();
        Assert.True(UpdateView.CreateView());
        var view = UpdateView.Instance!;
        Assert.Same(t.View, view.SceneObject);
        Assert.Same(t.View.Find("gengxinneirong/miaoshu")!.GetComponent<Text>(), view.miaoshu);
        Assert.Same(t.View.Find("gengxinneirong/daxiao")!.GetComponent<Text>(), view.neirong);
        Assert.Same(t.View.Find("gengxinneirong/FillArea")!.GetComponent<Slider>(), view.jindu);
        Assert.Same(t.View.Find("gengxinneirong/Image"), view.jinduback);
        Assert.False(t.Active("JinRuYouXi"));
        Assert.False(t.Active("DengLuZuJian"));
        Assert.False(t.Active("xieyi"));
        Assert.False(t.Active("gengxinneirong"));
        Assert.False(t.Active("gengxinneirong/FillArea"));
        Assert.False(t.Active("gengxinneirong/Image"));
        Assert.True(t.Active("Image"));
        Assert.True(t.Active("Image/huaijiubg"));                 // no configured background, nostalgia edition
        Assert.Equal("", t.TextOf("benbenhao/Text"));
        var canvas = SceneObject.FindByName("Root")!.Find("Canvas")!.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(t.Root.m_UICamera, canvas.WorldCamera);
        // The default 1600x900 is exactly 16:9, which does not count as taller, so the scaler
        // keeps matching the width.
        Assert.Equal(0f, canvas.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    /// <summary>
    /// An entry is a path, optionally followed by a comma and a component name. The trailing line
    /// break in the first case is only a marker: it is trimmed and " is null" is appended, because
    /// the bare name would also match an entry for one of its children.
    /// </summary>
    [Theory]
    [InlineData("gengxinneirong", "gengxinneirong\n")]
    [InlineData("benbenhao", "benbenhao/Text,Text")]
    [InlineData("Image", "Image,Image")]
    [InlineData("DengLuZuJian", "DengLuZuJian")]
    public void A_missing_required_widget_fails_the_screen_with_its_check_entries_logged(string missing, string logged)
    {
        using var t = new ViewHost(new[] { missing });
        Assert.False(UpdateView.CreateView());
        Assert.Null(UpdateView.Instance);
        t.Host.RunFrames(1);
        // Single demands exactly one error, so a missing parent whose children are missing too
        // must still produce one message.
        var error = t.Logs.Single(l => l.Type == LogType.Error).Message;
        Assert.Contains(logged.TrimEnd('\n') + (logged.EndsWith('\n') ? " is null" : ""), error);
        Assert.Contains("is null", error);
    }

    [Fact]
    public void Without_a_root_or_with_a_bad_check_entry_nothing_is_bound()
    {
        using var t = new ViewHost();
        // Canvas exists here, so it is the third comma-separated part that makes the entry fail;
        // the next line passes with path and component, and with a path alone.
        Assert.False(UpdateView.CheckComponents(new[] { "Canvas,Canvas,Canvas" }, SceneObject.FindByName("Root")!));
        Assert.True(UpdateView.CheckComponents(new[] { "Canvas,Canvas", "Canvas/UpdateView" }, SceneObject.FindByName("Root")!));
        SceneObject.DestroyImmediate(SceneObject.FindByName("Root")!);
        Assert.False(UpdateView.CreateView());
        t.Host.RunFrames(1);
        Assert.Contains(t.Logs, l => l.Type == LogType.Error && l.Message == "UpdateView mRoot == null");
    }

    /// <summary>
    /// 1080/2400 is 0.45, below 16/9, and gives 1 (match height); 1920/1080 is exactly 16/9 and
    /// gives 0 (match width).
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 1f)]
    [InlineData(1920, 1080, 0f)]
    public void A_screen_taller_than_16_to_9_matches_the_height(int width, int height, float match)
    {
        using var t = new ViewHost(width: width, height: height);
        Assert.True(UpdateView.CreateView());
        Assert.Equal(match, SceneObject.FindByName("Root")!.Find("Canvas")!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Fact]
    public void The_configured_background_shows_its_child_by_name_and_an_address_hides_the_default_picture()
    {
        using (var t = new ViewHost(config: new JsonObject { ["UpdateViewBg"] = "winter", ["IsAudit"] = "1" }))
        {
            Assert.True(UpdateView.CreateView());
            Assert.True(t.Active("Image/winter"));
            Assert.False(t.Active("Image/huaijiubg"));
            Assert.True(t.Active("shenhe"));
        }
        // A name other than winter keeps that child hidden while the picture itself stays, and
        // without IsAudit the shenhe widget is not shown.
        using (var t = new ViewHost(config: new JsonObject { ["UpdateViewBg"] = "summer" }))
        {
            Assert.True(UpdateView.CreateView());
            Assert.True(t.Active("Image"));
            Assert.False(t.Active("Image/winter"));
            Assert.False(t.Active("shenhe"));
        }
        // Only the immediate effect is checked: the picture is already hidden when CreateView
        // returns, before any frame has run.
        using (var t = new ViewHost(config: new JsonObject { ["UpdateViewBg"] = "http://127.0.0.1:1/bg.png" }))
        {
            Assert.True(UpdateView.CreateView());
            Assert.False(t.Active("Image"));
        }
    }

    [Fact]
    public void Texts_bar_and_content_line_follow_the_calls()
    {
        using var t = new ViewHost();
        Assert.True(UpdateView.CreateView());
        var view = UpdateView.Instance!;
        view.SetUpdateState(true);
        Assert.True(t.Active("gengxinneirong"));
        view.UpdateDescribe("检查更新");
        Assert.Equal("检查更新", t.TextOf("gengxinneirong/miaoshu"));

        // Values above 1 are clamped, so 1.7 fills the bar; the call shows the bar and its back
        // but not the content line.
        view.UpdateProgress(1.7f);
        Assert.Equal(1f, view.jindu!.Value);
        Assert.True(t.Active("gengxinneirong/FillArea"));
        Assert.True(t.Active("gengxinneirong/Image"));
        Assert.False(t.Active("gengxinneirong/daxiao"));

        // The last argument picks the stage text and its total: 1 unpacks out of 2089, and 0.25 *
        // 2089 = 522.25 shows as 522; 0 counts files out of 324. The opening bracket is full-width
        // and the closing one is not, so the expected strings must keep that mix.
        view.UpdateContentAndProgressTwo("x", 0.25f, 1);
        Assert.Equal("x25.0%, 解压文件 （522/2089)", t.TextOf("gengxinneirong/daxiao"));
        Assert.Equal(0.25f, view.jindu.Value);
        view.UpdateContentAndProgressTwo("x", 1f, 0);
        Assert.Equal("x100.0%, 读取文件个数 （324/324)", t.TextOf("gengxinneirong/daxiao"));
        view.UpdateContentAndProgress("y", 0.5f);
        Assert.Equal("y50.0%", t.TextOf("gengxinneirong/daxiao"));
        Assert.True(t.Active("gengxinneirong/daxiao"));

        // Turning the bar on hides the content line, and setting new content brings it back; the
        // combined switch further down hides both.
        view.SetProgressState(true);
        Assert.False(t.Active("gengxinneirong/daxiao"));
        view.UpdateContent("z");
        Assert.True(t.Active("gengxinneirong/daxiao"));
        Assert.Equal("z", t.TextOf("gengxinneirong/daxiao"));
        view.SetProgressAndContentState(false);
        Assert.False(t.Active("gengxinneirong/daxiao"));
        Assert.False(t.Active("gengxinneirong/FillArea"));

        view.SetHealthTipActive(true);
        Assert.True(t.Active("jiankangyu"));
        view.UpdateGameVersionCode("1.2.3");
        view.UpdateResVersionCode("4.5.6");
        Assert.Equal(("1.2.3", "4.5.6"), (t.TextOf("benbenhao/Text"), t.TextOf("ziyuanhao/Text")));
    }

    [Fact]
    public void The_version_labels_show_the_application_version_with_its_marks_and_the_data_version()
    {
        using var t = new ViewHost();
        Assert.True(UpdateView.CreateView());
        ProjectManager.m_Version_Data = "1.0.7";
        t.Root.UpdateViewVersionCode();
        Assert.Equal(("1.0.0", "1.0.7"), (t.TextOf("benbenhao/Text"), t.TextOf("ziyuanhao/Text")));

        // The flag file is written empty, so its presence alone adds the lowres mark, which comes
        // before the debug one.
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllText(Util.DataPath + AppConst.LowResFlag, "");
        t.Root.isDebug = true;
        t.Root.UpdateViewVersionCode();
        Assert.Equal("1.0.0(lowres)(debug)", t.TextOf("benbenhao/Text"));
    }

    [Fact]
    public void Destroying_an_older_screen_leaves_the_current_one_in_place()
    {
        using var t = new ViewHost();
        Assert.True(UpdateView.CreateView());
        var first = UpdateView.Instance!;
        Assert.True(UpdateView.CreateView());
        var second = UpdateView.Instance!;
        Assert.NotSame(first, second);

        // This destroys only the first component, not the scene object both views sit on. The
        // instance may be cleared only by the view it refers to, otherwise a late destroy would
        // drop the current screen.
        SceneObject.DestroyImmediate(first);
        Assert.Same(second, UpdateView.Instance);
        // Destroying the object takes the second, current view with it, and now the instance does
        // become null.
        SceneObject.DestroyImmediate(t.View);
        Assert.Null(UpdateView.Instance);
        t.Host.RunFrames(1);
        Assert.Contains(t.Logs, l => l.Message == "更新界面已销毁");
    }

    [Fact]
    public void A_background_address_hides_the_picture_until_the_download_arrives_and_then_shows_it()
    {
        var picture = new Texture2D(4, 2);
        // Eight pixels fill the 4 by 2 texture; unequal sides let the size check at the end notice
        // swapped dimensions.
        picture.SetPixels32(Enumerable.Repeat(new Color32(0, 0, 255, 255), 8).ToArray());
        picture.Apply();
        var dir = Path.Combine(Path.GetTempPath(), "sorvik-bg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "bg.png"), picture.EncodeToPNG());
        using var mirror = new TestMirror(dir);
        using (var t = new ViewHost(config: new JsonObject { ["UpdateViewBg"] = mirror.Url + "bg.png" }))
        {
            // Set before CreateView, since in this test the picture really has to arrive.
            t.Root.m_ResourceManager = t.Root.SceneObject.AddComponent<ResourceManager>();
            Assert.True(UpdateView.CreateView());
            Assert.False(t.Active("Image"));
            t.Until(() => t.Active("Image"), "the background picture arrives");
            var sprite = t.View.Find("Image")!.GetComponent<Image>()!.Sprite!;
            // The size ties the shown sprite to the served file, not merely to some picture being
            // visible.
            Assert.Equal((4, 2), (sprite.Texture.Width, sprite.Texture.Height));
        }
        Directory.Delete(dir, true);
    }
}
