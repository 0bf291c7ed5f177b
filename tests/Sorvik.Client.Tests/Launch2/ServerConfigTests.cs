// The server configuration against loopback servers: the query as the server receives it, a good answer applied
// (steps 30 and 90), the application-update answer, rejected answers, dead and silent servers on the wall clock.
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Sorvik.Client.Tests.CoreTools;
using Sorvik.Engine;
using Sorvik.Lua.HotFix;
using Tessaril;

namespace Sorvik.Client.Tests.Launch2;

/// <summary>
/// Runs the launcher's configuration steps and the server-list post beneath them against loopback
/// servers whose answers each test scripts. LoadServerConfig fetches and checks the answer, and
/// CheckServerConfig then applies what was read, so the two run in that order. Tests of these steps
/// set AppConst.WebUrlList after creating the Launch2Host, and results are read from the static
/// AppConst and ProjectManager, from Root and from the host's log. The later tests drive
/// Post_UrlList directly and use TaskCompletionSource gates to decide when a server answers. The
/// last test also follows a telemetry post, to compare wall-clock and game-time waiting.
/// </summary>
public class ServerConfigTests
{
    internal static async Task Answer(HttpListenerContext context, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    /// <summary>
    /// Wraps raw JSON in a success envelope. The data goes in unquoted, so it has to be valid JSON
    /// itself.
    /// </summary>
    private static string Config(string data) => "{\"errorno\":0,\"errormsg\":\"\",\"data\":" + data + "}";

    [Fact]
    public void A_good_answer_is_read_at_step_30_and_applied_at_step_90()
    {
        // Requests are recorded on the server's threads and read on the test's, hence a concurrent
        // queue.
        var urls = new ConcurrentQueue<(string Method, string Url, int BodyLength)>();
        // The server's port is known only once it runs, so the handler captures this variable and
        // the value is filled in before the first request.
        string? updateBase = null;
        using var server = new LoopbackHttpServer(async (context, received) =>
        {
            urls.Enqueue((received.Method, context.Request.RawUrl!, received.Body.Length));
            var path = context.Request.Url!.AbsolutePath;
            if (path == "/u/pre.lua")
            {
                await Answer(context, 200, "print('pre')");
            }
            else if (path == "/u/pre.lua.sig")
            {
                await Answer(context, 200, "c2lnbmF0dXJl");
            }
            else
            {
                // The replacement is case-sensitive: it hits only the "UPDATE" placeholder and
                // leaves key names such as "UpdateUrl" alone.
                await Answer(context, 200, Config("""
                { "UpdateUrl": "UPDATE", "UpdateUrlEx1": "http://mirror.test/a", "UpdateUrlEx2": "", "UpdateUrlEx3": "http://never.test",
                  "ResUpdateVersion": "1.2.3", "ResUpdateFileMd5": "f00d", "SocketAddress": "10.0.0.5", "SocketPort": 7001,
                  "DomainAddress": "0", "LuaEncryptKeys": " 0x1A ,  0x2b ", "LuaEncryptSplit": "128", "HideInitProcess": "1",
                  "PreLuaName": "pre.lua", "EncrypFileOffset": "16", "ForbidPieceDownload": "1", "NewBieAppLogPro": "2",
                  "_Reflect_System#Net#ServicePointManager#DefaultConnectionLimit": "1",
                  "_Reflect_Tessaril#AppConst#SendNumLimit_Sec": "12", "Nested": { "a": 1 } }
                """.Replace("UPDATE", updateBase)));
            }
        });
        updateBase = server.BaseUrl + "/u";
        // The space and the "&" would break the query if sent raw; the expected request has them
        // as %20 and %26. The "+" in the resource version below likewise becomes %2B.
        using var t = new Launch2Host(options: o => o.Identifier = "com.sorvik.client test&x");
        AppConst.WebUrlList = new List<string> { server.BaseUrl + "/server_config" };
        t.Root.DefaultServerType = "rel ease";
        ProjectManager.m_Version_Data = "2.0+1";

        t.RunToEnd(t.Root.LoadServerConfig());
        Assert.False(ProjectManager.m_LaunchError);
        var query = urls.First();
        // The parameters travel in the address alone: the method is POST, yet the body length is
        // 0.
        Assert.Equal(("POST", "/server_config/info/Android/rel%20ease?PackageName=com.sorvik.client%20test%26x&VersionID=1.0.0&ResVersion=2.0%2B1", 0), query);
        Assert.Equal(updateBase + "/", AppConst.UpdateUrl);
        // Each address gains a closing slash. The list ends at the empty UpdateUrlEx2, so the
        // filled UpdateUrlEx3 behind it is not taken.
        Assert.Equal(new[] { updateBase + "/", "http://mirror.test/a/" }, AppConst.UpdateUrlList);
        // The "_Reflect_" key names a type and a field with "#" between the parts, and the text
        // "12" is converted to the field's integer.
        Assert.Equal(12, AppConst.SendNumLimit_Sec);
        Assert.True(t.Logged("修改字段成功：Tessaril#AppConst#SendNumLimit_Sec=12"));
        // The same kind of key aimed at a .NET system class is refused with an error entry, and
        // the step still succeeds.
        Assert.True(t.Logged("修改字段失败：_Reflect_System#Net#ServicePointManager#DefaultConnectionLimit=1", LogType.Error));
        Assert.Equal(7001.ToString(), t.Root.GetServerConfig("SocketPort"));
        // A nested object reads as empty text, whereas the number in SocketPort reads as its
        // digits.
        Assert.Equal("", t.Root.GetServerConfig("Nested"));
        Assert.False(AppConst.IsPostNewBieAppLogVar);                 // a probability above 1 never samples
        Assert.Equal("False", Preferences.GetString(ProjectManager.SamplingPreference));
        Assert.Equal(updateBase + "/1.2.3", AppConst.WebGLAssetBundlePath);

        // The second step works on the values the first one stored, so it can only run after it.
        t.RunToEnd(t.Root.CheckServerConfig());
        Assert.False(ProjectManager.m_LaunchError);
        Assert.Equal(("1.2.3", "f00d"), (ProjectManager.m_Version_Web, ProjectManager.m_FilesMd5_Web));
        Assert.Equal(("10.0.0.5", 7001, ""), (AppConst.SocketAddress, AppConst.SocketPort, AppConst.DomainAddress));
        // Blanks around the comma-separated entries are ignored and the 0x prefix is read as
        // hexadecimal.
        Assert.Equal(new[] { 0x1A, 0x2B }, AppConst.LuaEncryptKeys);
        Assert.Equal(128, AppConst.LuaEncryptSplit);
        Assert.False(AppConst.DownloadPieceModule);
        // Only the offset was configured, so the added length stays 0 and the force flag false.
        // The folder name is built from both numbers, 16 and 0.
        Assert.Equal((16, 0, "_encrypfile_16_0/", false), (t.Root.EncrypFileOffset, t.Root.EncrypFileAddMaxLen, t.Root.EncrypFilePath, t.Root.EncrypFileForce));
        Assert.False(t.Root.isLowres);
        Assert.Equal("False", Preferences.GetString("isLowres"));
        // The script came from the update address just applied, and its signature from the same
        // name with ".sig" added.
        Assert.Equal("print('pre')", t.Root.m_CallLuaString);
        Assert.Equal("c2lnbmF0dXJl", Encoding.ASCII.GetString(t.Root.m_CallLuaSignature!));
        Assert.Contains(urls, u => u.Url == "/u/pre.lua.sig");
        Assert.True(t.Logged("Version_Web:1.2.3") && t.Logged("peiceDowndload:False") && t.Logged("serverType:rel ease"));
    }

    [Fact]
    public void An_application_update_answer_prompts_29_and_30_applies_nothing_else_and_its_button_opens_the_link_and_quits()
    {
        using var server = new LoopbackHttpServer((context, _) => Answer(context, 200, Config("""
            { "UpdateUrl": "http://127.0.0.1/u", "NeedUpdateApp": "1", "AppDownLoadUrl": "https://download.test/app.apk",
              "SocketAddress": "10.0.0.9", "ResUpdateVersion": "9.9" }
            """)));
        // With opening switched off, the address is still recorded in Application.OpenedUrls, so
        // the test can read it there.
        using var t = new Launch2Host(options: o => o.AllowOpenUrl = false);
        AppConst.WebUrlList = new List<string> { server.BaseUrl };

        t.RunToEnd(t.Root.LoadServerConfig());
        t.RunToEnd(t.Root.CheckServerConfig());
        // The launch counts as over but not as failed, since a required application update is a
        // regular end.
        Assert.True(ProjectManager.m_LaunchOver);
        Assert.False(ProjectManager.m_LaunchError);
        Assert.Equal(("版本更新", "请下载新版本", "确定", false), (t.PromptTitle, t.PromptContent, t.RightCaption, t.LeftShown));
        // The answer also carried a socket address and a resource version; both remain empty
        // because the update prompt ends the step before they are applied.
        Assert.Equal(("", ""), (AppConst.SocketAddress, ProjectManager.m_Version_Web));

        t.Click();
        Assert.Equal("https://download.test/app.apk", Assert.Single(Application.OpenedUrls));
        Assert.True(t.Root.canQuitGame);
    }

    [Theory]
    [InlineData("https://download.test/app.apk", true)]
    [InlineData("http://download.test/a b.apk", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("download.test/app.apk", false)]
    [InlineData("", false)]
    [InlineData("https://x.test/\" ; rm -rf ~", true)]      // one escaped argument: the text never reaches a shell
    public void The_application_update_link_opens_only_as_an_absolute_http_or_https_address(string link, bool opened)
    {
        using var t = new Launch2Host(options: o => o.AllowOpenUrl = false);
        Assert.Equal(opened, ProjectManager.OpenAppDownloadUrl(link));
        Assert.Equal(opened ? 1 : 0, Application.OpenedUrls.Count);
        // The rows with a blank in the link are accepted, but the recorded address must no longer
        // contain one.
        if (opened) Assert.DoesNotContain(' ', Application.OpenedUrls[0]);
    }

    /// <summary>
    /// Each row gives a body and the detail expected in the report. Text that does not parse and a
    /// name given twice, at either level, both end as "N == null", while a valid array gets as far
    /// as the missing errorno.
    /// </summary>
    [Theory]
    [InlineData("{not json", "N == null")]
    [InlineData("[1,2]", "errorno == null")]
    [InlineData("{\"errormsg\":\"x\"}", "errorno == null")]
    [InlineData("{\"errorno\":27,\"errormsg\":\"维护中\"}", "(27)维护中")]
    [InlineData("{\"errorno\":0,\"data\":{\"UpdateUrlEx1\":\"http://m\"}}", "No UpdateUrl!")]
    [InlineData("{\"errorno\":0,\"errorno\":1,\"data\":{\"UpdateUrl\":\"http://u\"}}", "N == null")]          // a name twice
    [InlineData("{\"errorno\":0,\"data\":{\"UpdateUrl\":\"http://a\",\"UpdateUrl\":\"http://b\"}}", "N == null")]
    public void A_rejected_answer_is_reported_once_with_its_query_path_and_ends_the_step(string body, string detail)
    {
        using var server = new LoopbackHttpServer((context, _) => Answer(context, 200, body));
        using var t = new Launch2Host();
        AppConst.WebUrlList = new List<string> { server.BaseUrl };
        // The query is read before the step runs, to be compared with the path in the report and
        // in the prompt.
        var urlData = t.Root.ServerConfigQuery();

        t.RunToEnd(t.Root.LoadServerConfig());
        Assert.True(ProjectManager.m_LaunchError);
        // Assert.Single fails on a second report as well as on none.
        var report = Assert.Single(t.Logs, l => l.Message.Contains("[ErrorType]:ServerConfig", StringComparison.Ordinal));
        Assert.Contains("[UrlData]:" + urlData + "\n[Error]:" + detail, report.Message);
        Assert.Equal("提示", t.PromptTitle);
        // The prompt has three forms: a missing UpdateUrl shows the detail alone, a server error
        // such as "(27)维护中" shows only "重试" in place of code and message, and other failures show
        // the detail after the path. The log holds the full detail in each case.
        var shown = detail == "No UpdateUrl!" ? detail
            : detail.StartsWith('(') ? "配置" + urlData + "错误：重试" : "配置" + urlData + "错误：" + detail;
        Assert.EndsWith("\n" + shown, t.PromptContent);
        // The bundle path is still empty, so nothing of the rejected answer was applied.
        Assert.Equal("", AppConst.WebGLAssetBundlePath);
    }

    [Fact]
    public void An_errorno_that_is_not_an_integer_counts_as_success()
    {
        using var server = new LoopbackHttpServer((context, _) => Answer(context, 200, "{\"errorno\":\"ok\",\"data\":{\"UpdateUrl\":\"http://u\"}}"));
        using var t = new Launch2Host();
        AppConst.WebUrlList = new List<string> { server.BaseUrl };
        t.RunToEnd(t.Root.LoadServerConfig());
        Assert.False(ProjectManager.m_LaunchError);
        Assert.Equal("http://u/", AppConst.UpdateUrl);
    }

    [Fact]
    public void A_dead_server_gives_the_retry_prompt_and_the_retry_asks_the_next_server_at_once_after_a_refusal()
    {
        // Nothing listens on this port, so the connection is refused at once instead of running
        // into a timeout.
        int deadPort = LoopbackHttpServer.FreePort();
        using var t = new Launch2Host();
        var list = new List<string> { "http://127.0.0.1:" + deadPort };
        var post = new LaunchAssist.Post_UrlList();
        var run = t.Root.Launch_StartCoroutine(post.Do(list, "/info/q?a=1"));
        Assert.True(t.Until(() => t.PromptShown));
        // The prompt says "Time Out" even for a refused connection; only the log line below tells
        // the two apart.
        Assert.Equal(("提示", "请求/info/q?a=1失败：Time Out", "重试"), (t.PromptTitle, t.PromptContent, t.RightCaption));
        Assert.True(t.Logged("Post finish:http://127.0.0.1:" + deadPort + "/info/q?a=1Request Finished with Error!"));

        using var server = new LoopbackHttpServer((context, _) => Answer(context, 200, "\uFEFF{\"errorno\":0}"));
        // The running routine holds this same list, so a server added while the prompt waits is
        // included in the pass that the press starts.
        list.Add(server.BaseUrl);
        // Taken just before the press, so the first pass's post is left out and the two counted
        // below are the refused server and the new one.
        var start = t.Clock.UtcNow;
        t.Click();
        Assert.True(t.Until(() => run.IsDone));
        // The body was sent with a byte order mark in front, and the result comes without it.
        Assert.Equal("{\"errorno\":0}", post.result_text);
        var posts = t.WallTimes("Post:", start);
        Assert.Equal(2, posts.Count);
        // A silent server is given a second before the next one is asked. Less than half of that
        // shows the refusal moved the query on early.
        Assert.True(posts[1] - posts[0] < 0.5, $"the second server was asked {posts[1] - posts[0]} s after the refused one");
    }

    [Fact]
    public void The_second_server_answering_first_wins_and_the_first_servers_later_answer_is_released_unread()
    {
        var release = new TaskCompletionSource();
        using var slow = new LoopbackHttpServer(async (context, _) =>
        {
            await release.Task;
            await Answer(context, 200, "slow");
        });
        using var fast = new LoopbackHttpServer((context, _) => Answer(context, 200, "fast"));
        using var t = new Launch2Host();
        var post = new LaunchAssist.Post_UrlList();
        // The slow server is first in the list, so the win goes by order of answering and not by
        // order in the list.
        var run = t.Root.Launch_StartCoroutine(post.Do(new List<string> { slow.BaseUrl, fast.BaseUrl }, "/c"));
        Assert.True(t.Until(() => run.IsDone));
        Assert.Equal("fast", post.result_text);

        release.SetResult();
        // The log entry shows that the late answer did arrive, which gives the next check its
        // meaning: the result is still "fast".
        Assert.True(t.Until(() => t.Logged("Post finish:" + slow.BaseUrl + "/c")));
        Assert.Equal("fast", post.result_text);
        Assert.False(t.PromptShown);
    }

    [Fact]
    public void An_answer_arriving_while_the_prompt_is_shown_ends_the_query_at_the_press_without_a_new_pass()
    {
        var release = new TaskCompletionSource();
        using var slow = new LoopbackHttpServer(async (context, _) =>
        {
            await release.Task;
            await Answer(context, 200, "late");
        });
        using var t = new Launch2Host();
        t.Clock.FrameDelta = 0.25;
        var post = new LaunchAssist.Post_UrlList();
        var run = t.Root.Launch_StartCoroutine(post.Do(new List<string> { slow.BaseUrl }, "/c"));
        Assert.True(t.Until(() => t.PromptShown));
        release.SetResult();
        // The answer sets isOk behind the open prompt, but the routine goes on waiting for the
        // press, so it is not done yet.
        Assert.True(t.Until(() => post.isOk));
        Assert.False(run.IsDone);
        t.Click();
        Assert.True(t.Until(() => run.IsDone));
        Assert.Equal("late", post.result_text);
        // One post in total: the press found the answer already there and started no second round.
        Assert.Equal(1, t.Count("Post:"));
    }

    /// <summary>
    /// The two kinds of waiting are told apart by slowing game time to half speed: a wait of one
    /// second on the wall clock is only half a second of game time.
    /// </summary>
    [Fact]
    public void Silent_servers_are_staggered_on_the_wall_clock_while_a_telemetry_retry_follows_game_time()
    {
        var hold = new TaskCompletionSource();
        using var s1 = new LoopbackHttpServer(async (_, _) => await hold.Task);
        using var s2 = new LoopbackHttpServer(async (_, _) => await hold.Task);
        using var s3 = new LoopbackHttpServer(async (_, _) => await hold.Task);
        int telemetryPosts = 0;
        using var telemetry = new LoopbackHttpServer((context, _) =>
        {
            Interlocked.Increment(ref telemetryPosts);
            return Answer(context, 500, "busy");
        });
        try
        {
            using var t = new Launch2Host();
            var clock = t.Clock;
            clock.FrameDelta = 0.1;
            clock.TimeScale = 0.5f;                     // game time runs at half the wall clock
            var telemetryUri = new Uri(telemetry.BaseUrl + "/app_log");
            // Each telemetry request is seen as it is sent (through the script hook), so its end can be waited for.
            var sent = new List<MyWebRequest>();
            // The hook registry is static, so it is emptied before use and again in the finally
            // block; otherwise the hook would carry over into other tests.
            HotFixRegistry.Clear();
            HotFixRegistry.Start();
            Assert.True(HotFixRegistry.Register("MyWebRequest.SendWebRequest", HotFixFlag.After, new Launch2Host.Hook((self, _) =>
            {
                var request = (MyWebRequest)self!;
                // Other requests may pass through the same hook; only those to the telemetry
                // address are kept.
                if (request.m_Request.Uri == telemetryUri) sent.Add(request);
                return Array.Empty<object?>();
            })));
            bool called = false;
            var startWall = clock.UtcNow;
            LaunchAssist.PostHttpFrom(telemetryUri.AbsoluteUri, Util.MakePostHttpFrom_OssWeb("LauchStep", "Step", "30"), () => called = true);
            var post = new LaunchAssist.Post_UrlList();
            t.Root.Launch_StartCoroutine(post.Do(new List<string> { s1.BaseUrl, s2.BaseUrl, s3.BaseUrl }, "/info"));

            // Frames of 0.1 s of wall clock (0.05 s of game time), except while a telemetry request is on its way: its
            // own time is not counted.
            var attempts = new List<double>();
            double promptAt = -1;
            var firstGame = clock.Time;
            // The loop runs 75 s of game time, well past the last expected telemetry attempt at
            // about 60 s, so any further attempts would be counted.
            while (clock.Time < firstGame + 75)
            {
                // An attempt is stamped at the start of the first loop pass that sees it. The
                // clock stands still while its request is busy, so the real network delay does not
                // widen the gaps.
                int known = attempts.Count;
                for (int i = known; i < sent.Count; i++) attempts.Add(clock.Time - firstGame);
                bool busy = sent.Count > 0 && !sent[^1].isDone;
                clock.FrameDelta = busy ? 0 : 0.1;
                // Sleeping gives the real sockets time to finish while the frames advance no clock
                // time.
                if (busy) Thread.Sleep(1);
                t.Host.RunFrame();
                if (promptAt < 0 && t.PromptShown) promptAt = (clock.UtcNow - startWall).TotalSeconds;
            }

            var posts = t.WallTimes("Post:", startWall);
            Assert.Equal(3, posts.Count);
            Assert.InRange(posts[0], 0, 0.15);
            Assert.InRange(posts[1], 1.0, 1.15);
            Assert.InRange(posts[2], 2.0, 2.3);
            // The prompt comes about 5 s after the third post, roughly 7 s after the start on the
            // wall clock, which is only 3.5 s of game time.
            Assert.InRange(promptAt - posts[2], 5.0, 5.2);
            Assert.Equal("请求/info失败：Time Out", t.PromptContent);

            // The server answered 500 each time, so the success callback must not have run.
            Assert.False(called);
            // About 60 s of retries with gaps of 1 to 1.1 s give between 55 and 61 attempts.
            Assert.InRange(attempts.Count, 55, 62);
            // Gaps are measured in game time. Retries timed by the wall clock would lie only about
            // 0.5 s apart here.
            for (int i = 1; i < attempts.Count; i++) Assert.InRange(attempts[i] - attempts[i - 1], 0.99, 1.11);
            Assert.InRange(attempts[^1], 59, 61.2);
            // The server counted as many posts as the hook did, so no attempt was lost or sent
            // twice.
            Assert.Equal(attempts.Count, Volatile.Read(ref telemetryPosts));
        }
        finally
        {
            // The silent handlers are still waiting on this task, and completing it lets them end
            // even when an assertion has failed.
            hold.TrySetResult();
            HotFixRegistry.Clear();
            HotFixRegistry.Stop();
        }
    }
}
