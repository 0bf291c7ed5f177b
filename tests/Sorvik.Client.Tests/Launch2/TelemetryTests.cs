// Launch telemetry: the app-log form as a loopback server receives it (non-ASCII field names intact), refused
// events, the per-process limits of script events, launch progress, and the first-day screenshot on the wall clock.
using System.Collections.Concurrent;
using System.Net.Http;
using System.Text;
using Sorvik.Client.Tests.CoreTools;
using Sorvik.Engine;
using Sorvik.Lua;
using Sorvik.Lua.HotFix;
using Tessaril;

namespace Sorvik.Client.Tests.Launch2;

public class TelemetryTests
{
    /// <summary>The (name, value) fields of a multipart body, in order.</summary>
    internal static List<(string Name, string Value)> Fields(string contentType, byte[] body)
    {
        var boundary = contentType.Split("boundary=")[1].Trim('"');
        var text = Encoding.UTF8.GetString(body);
        var fields = new List<(string, string)>();
        foreach (var part in text.Split("--" + boundary))
        {
            int headEnd = part.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (headEnd < 0) continue;
            var head = part[..headEnd];
            int at = head.IndexOf("name=\"", StringComparison.Ordinal) + 6;
            var name = head[at..head.IndexOf('"', at)];
            var value = part[(headEnd + 4)..];
            if (value.EndsWith("\r\n", StringComparison.Ordinal)) value = value[..^2];
            fields.Add((name, value));
        }
        return fields;
    }

    [Fact]
    public void The_server_receives_the_nine_identity_fields_then_the_pairs_with_chinese_names_intact()
    {
        var bodies = new ConcurrentQueue<(string Type, byte[] Body)>();
        using var server = new LoopbackHttpServer((context, received) =>
        {
            bodies.Enqueue((context.Request.ContentType ?? "", received.Body));
            return ServerConfigTests.Answer(context, 200, "ok");
        });
        using var t = new Launch2Host();
        t.Clock.SetWallClock(new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc));
        var url = server.BaseUrl + "/app_log";
        int done = 0;

        LaunchAssist.PostHttpFrom(url, Util.MakePostHttpFrom_OssWeb("LauchStep_Error", "Launch_step", "90", "错误类型", "文件缺失"), () => done++);
        Assert.True(t.Until(() => done == 1));
        bodies.TryDequeue(out var first);
        var fields = Fields(first.Type, first.Body);
        Assert.Equal(new[] { "action", "平台", "设备ID", "ApkVer", "isDebug", "ServerType", "RunID", "Time", "Network", "Launch_step", "错误类型" },
            fields.Select(f => f.Name));
        Assert.Equal(new[] { "LauchStep_Error", "ANDROID", "sim-android-0001", "1.0.0", "False", "release",
            ProjectManager.m_RunID.ToString(), fields[7].Value, "wifi", "90", "文件缺失" }, fields.Select(f => f.Value));
        var ms = long.Parse(fields[7].Value);
        Assert.InRange(ms, 1772352000000L, 1772352000000L + 5000);

        ProjectManager.m_Version_Data = "3.1";
        t.Root.isDebug = true;
        t.Host.Network = NetworkReachability.ReachableViaCarrierDataNetwork;
        LaunchAssist.PostHttpFrom(url, Util.MakePostHttpFrom_OssWeb("Game_Alert", "Detail", "d"), null);
        Assert.True(t.Until(() => !bodies.IsEmpty));
        bodies.TryDequeue(out var second);
        fields = Fields(second.Type, second.Body);
        Assert.Equal(("isDebug", "True"), fields[4]);
        Assert.Equal(("ServerType", "debug"), fields[5]);
        Assert.Equal(("Network", "4G"), fields[8]);
        Assert.Equal(("ResVer", "3.1"), fields[9]);
        Assert.Equal(("Detail", "d"), fields[10]);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_post_without_a_form_is_an_empty_post_and_plain_http_goes_only_to_loopback()
    {
        var received = new ConcurrentQueue<LoopbackHttpServer.Received>();
        using var server = new LoopbackHttpServer((context, r) =>
        {
            received.Enqueue(r);
            return ServerConfigTests.Answer(context, 200, "");
        });
        using var t = new Launch2Host();
        bool ok = false;
        LaunchAssist.PostHttpFrom(server.BaseUrl + "/x", null, () => ok = true);
        Assert.True(t.Until(() => ok));
        Assert.True(received.TryDequeue(out var r));
        Assert.Equal(("POST", 0), (r!.Method, r.Body.Length));

        LaunchAssist.PostHttpFrom("http://telemetry.example.test/app_log", null, () => ok = false);
        t.Frames(3);
        Assert.True(t.Logged("plain http is allowed only to a loopback host, not http://telemetry.example.test", LogType.Error));
        Assert.True(ok);
    }

    [Theory]
    [InlineData("https://cfg.example.test:6148/a", true)]
    [InlineData("http://127.0.0.1:6148/a", true)]
    [InlineData("http://127.9.9.9/a", true)]
    [InlineData("http://localhost:6150/app_log", true)]
    [InlineData("http://[::1]:6150/app_log", true)]
    [InlineData("http://cfg.example.test/a", false)]
    [InlineData("http://10.0.0.1/a", false)]
    [InlineData("ftp://127.0.0.1/a", false)]
    [InlineData("/info/only/a/path", false)]
    public void Configuration_and_telemetry_addresses_need_https_unless_the_host_is_loopback(string url, bool allowed)
    {
        Assert.Equal(allowed, LaunchAssist.IsAllowedEndpoint(url, out var reason));
        Assert.Equal(allowed, reason.Length == 0);
    }

    [Theory]
    [InlineData("127.0.0.1", "http://127.0.0.1:6150/app_log")]
    [InlineData("localhost", "http://localhost:6150/app_log")]
    [InlineData("::1", "http://[::1]:6150/app_log")]
    [InlineData("telemetry.example.test", "https://telemetry.example.test:6150/app_log")]
    public void Service_addresses_from_the_host_settings_use_https_off_loopback(string host, string url)
    {
        Assert.Equal(url, ShellSettings.ServiceUrl(host, 6150, "/app_log"));
    }

    /// <summary>Records the posts the events make instead of sending them: (address, fields).</summary>
    private sealed class PostRecorder : IDisposable
    {
        public readonly List<(string Url, List<(string Name, string Value)> Fields)> Posts = new();

        public PostRecorder()
        {
            HotFixRegistry.Clear();
            HotFixRegistry.Start();
            Assert.True(HotFixRegistry.Register("LaunchAssist.PostHttpFrom", HotFixFlag.Instead, new Launch2Host.Hook((_, a) =>
            {
                var form = (HttpContent?)a[1];
                var body = form?.ReadAsByteArrayAsync().GetAwaiter().GetResult() ?? Array.Empty<byte>();
                Posts.Add(((string)a[0]!, form == null ? new() : Fields(form.Headers.ContentType!.ToString(), body)));
                return Array.Empty<object?>();
            })));
        }

        public List<string> Actions => Posts.Select(p => p.Fields[0].Value).ToList();

        public void Dispose()
        {
            HotFixRegistry.Clear();
            HotFixRegistry.Stop();
        }
    }

    [Fact]
    public void A_refused_event_posts_nothing_and_an_accepted_one_goes_to_the_app_log_endpoint()
    {
        using var t = new Launch2Host();
        using var posts = new PostRecorder();
        Assert.Null(Util.MakePostHttpFrom_OssWeb("Game_Alert", "Detail"));
        Util.PostOssWeb("Game_Alert", "Detail", "x", "Error");
        Util.PostOssWeb("", "Detail", "x");
        Util.PostOssWeb_CallBack("Game_Alert", () => throw new InvalidOperationException("never"), "odd");
        Assert.Equal(4, t.Count("参数数量错误"));
        Assert.Empty(posts.Posts);

        Util.PostOssWeb("Game_Alert", "Detail", "x");
        var post = Assert.Single(posts.Posts);
        Assert.Equal(AppConst.OssWebUrl, post.Url);
        Assert.Equal("http://127.0.0.1:6150/app_log", AppConst.OssWebUrl);
        Assert.Equal(("Detail", "x"), post.Fields[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Script_errors_and_alerts_post_ten_per_process_until_the_scripts_reset_the_count(bool alert)
    {
        using var t = new Launch2Host();
        using var posts = new PostRecorder();
        Preferences.SetInt("LauchSubStep", 31);
        void Report(int i)
        {
            if (alert) Util.PostOssWeb_Alert("msg" + i, "stack" + i);
            else Util.PostOssWeb_LoginStep_Error("msg" + i, "stack" + i);
        }
        for (int i = 0; i < 11; i++) Report(i);
        Assert.Equal(10, posts.Posts.Count);
        Assert.Equal(alert ? "Game_Alert" : "LoginStep_Error", posts.Actions.Distinct().Single());
        Assert.Equal(new[] { (alert ? "Detail" : "Stack", "stack0"), ("Error", "msg0"), ("step", "31") }, posts.Posts[0].Fields.TakeLast(3));

        if (alert) Util.PostAlertNum = 0;
        else Util.PostLoginStep_ErrorNum = 0;
        for (int i = 0; i < 11; i++) Report(i);
        Assert.Equal(20, posts.Posts.Count);
    }

    [Fact]
    public void Launch_progress_stores_and_reports_sub_steps_below_1000()
    {
        using var t = new Launch2Host();
        using var posts = new PostRecorder();
        int mark = t.Logs.Count;
        Util.PostOssWeb_StartProgress(999);
        Util.PostOssWeb_StartProgress(1000);
        Util.PostOssWeb_StartProgress(0);
        Assert.Equal(2, posts.Posts.Count);
        Assert.Equal(new[] { ("Step", "0"), ("SubStep", "999") }, posts.Posts[0].Fields.TakeLast(2));
        Assert.Equal(("SubStep", "0"), posts.Posts[1].Fields[^1]);
        Assert.Equal(0, Preferences.GetInt("LauchSubStep", -1));
        Assert.True(t.Logged("subStep必须小于1000:1000", LogType.Error));
        Assert.Equal(new[] { "LauchStep：0_999" }, t.Logs.Skip(mark).Select(l => l.Message).Where(m => m.StartsWith("LauchStep：", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pauses_of_a_sampled_installation_post_a_screenshot_within_the_first_day_unless_the_scripts_handle_pauses()
    {
        using var t = new Launch2Host();
        var start = new DateTime(2026, 1, 10, 0, 0, 0, DateTimeKind.Utc);
        bool Posted()
        {
            bool posted = Preferences.GetString("NewBieScreenShotPost", "") == "True";
            Preferences.DeleteKey("NewBieScreenShotPost");
            return posted;
        }

        AppConst.IsPostNewBieAppLogVar = false;
        t.Clock.SetWallClock(start);
        Util.NewBieScreenShotPostApplog();
        Assert.False(Posted());
        Assert.Equal((int)(start - Util.Time1970).TotalSeconds, Preferences.GetInt("DeviceFirstRunTime", 0));

        AppConst.IsPostNewBieAppLogVar = true;
        t.Clock.SetWallClock(start.AddSeconds(86400));
        t.Host.SetPaused(true);                            // the root's pause handler runs the check
        t.Host.SetPaused(false);
        Assert.True(Posted());
        t.Clock.SetWallClock(start.AddSeconds(86401));
        Util.NewBieScreenShotPostApplog();
        Assert.False(Posted());
        Assert.False(t.Logged("截屏非法"));

        t.Clock.SetWallClock(start.AddSeconds(10));
        using var lua = new LuaState();
        lua.DoString("function OnPause(p) end");
        ProjectManager.m_LuaGame = new ProjectManager.LuaGame { OnApplicationPause = lua.GetFunction("OnPause") };
        Util.NewBieScreenShotPostApplog();
        Assert.False(Posted());
        ProjectManager.m_LuaGame = null;
        Util.NewBieScreenShotPostApplog();
        Assert.True(Posted());
    }

    [Fact]
    public void The_capture_has_the_ui_screen_size_times_the_scale_and_is_written_when_asked()
    {
        using var t = new Launch2Host();
        var image = new SceneObject("Red", t.BootRoot.Find("Gengxin"), asRect: true);
        var rect = image.RectTransform!;
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        image.AddComponent<Image>().Color = new ColorF(1, 0, 0);
        t.Frames(1);

        var jpg = Util.GetScreenShotJpgData(true, 0.4f, 25);
        var picture = StbImageSharp.ImageResult.FromMemory(jpg, StbImageSharp.ColorComponents.RedGreenBlue);
        var size = Util.GetUIScreenSize();
        Assert.Equal(((int)(size.X * 0.4f), (int)(size.Y * 0.4f)), (picture.Width, picture.Height));
        int centre = (picture.Height / 2 * picture.Width + picture.Width / 2) * 3;
        Assert.True(picture.Data[centre] > 200 && picture.Data[centre + 1] < 60, "the red canvas is in the capture");
        Assert.Equal(jpg, File.ReadAllBytes(Paths.DataPath + "/Screenshot.jpg"));
    }
}
