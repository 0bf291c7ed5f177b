// The whole launch against the development servers on the headless host: a fresh install that updates to the next
// version, connects and shows the game server's answer; a second start that downloads nothing; a start while the
// servers are down that waits on the configuration query's retry prompt; and the launch telemetry of every step.
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Sorvik.DevServer;
using Sorvik.Engine;
using Sorvik.Native;
using Tessaril;

namespace Sorvik.EndToEnd.Tests;

[Collection(ClientCollection.Name)]
public sealed class LaunchTests : IDisposable
{
    private const string View = "Root/Canvas/UpdateView";
    private const string Panel = View + "/DengLuZuJian/LoginPanel";

    private readonly ClientWorld m_World;
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "sorvik-e2e-" + Guid.NewGuid().ToString("N"));

    public LaunchTests(ClientWorld world)
    {
        m_World = world;
        m_World.Telemetry.Clear();
    }

    public void Dispose()
    {
        try { Directory.Delete(m_Data, true); } catch (IOException) { }
    }

    private static string? Answers => ClientRun.Text(Panel + "/Answer");

    private static bool Answered(string text) => Answers?.Contains(text, StringComparison.Ordinal) == true;

    /// <summary>The data directory of the phone edition (nostalgia) under the per-user data root.</summary>
    private string DataDir => Path.Combine(m_Data, AppConst.AppName, "Nostalgia");

    [Fact]
    public void The_booted_client_with_the_sample_content_runs_its_launch_to_the_run_state_on_the_bundles_login_scene()
    {
        using var servers = m_World.StartServers();
        using var run = new ClientRun(m_World, m_Data, servers.ConfigUrl);
        run.Until(ProjectManager.IsRuning, "the run state");
        run.Host.RunFrames(2);

        Assert.Empty(run.Errors);
        Assert.Equal(ProjectManager.LoginSceneName, SceneManager.ActiveScene.Name);
        Assert.NotNull(UpdateView.Instance);
        Assert.Equal(UpdateView.Instance!.SceneObject, ClientRun.Find(View));
        Assert.Equal(15, run.Logs.Count(l => l.Message.StartsWith("launchStep:", StringComparison.Ordinal)));
        Assert.Equal("/server_config/info/Android/release?PackageName=com.sorvik.client&VersionID=1.0.0&ResVersion=",
            Assert.Single(servers.Config!.Queries));

        // The packaged loading overlay goes over the launch canvas with its spinner.
        run.Root.Loading();
        run.Host.RunFrames(1);
        var spinner = ClientRun.Find("ProjectManager/Gengxin/Loading/center/zhuanquanBG");
        Assert.True(spinner?.ActiveInHierarchy, "no loading overlay");
        Assert.NotNull(spinner!.GetComponent<Image>()!.Sprite);
        Assert.Empty(run.Errors);
    }

    [SkippableFact]
    public void A_fresh_install_updates_to_the_next_version_connects_and_shows_the_answer_then_a_second_start_downloads_nothing()
    {
        Landed.SkipUnlessWholeRoad();
        using var servers = m_World.StartServers();
        using (var run = new ClientRun(m_World, m_Data, servers.ConfigUrl))
        {
            run.Until(() => Answered("服务器回答"), "the game server's answer on the login panel");

            Assert.Empty(run.Errors);
            Assert.True(ProjectManager.IsRuning());
            // The update committed the next version.
            Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(DataDir, "VersionCode.txt")));
            Assert.Equal(File.ReadAllText(Path.Combine(m_World.Content.Next.UpdatePath, "1.0.1", "files.txt")), File.ReadAllText(Path.Combine(DataDir, "files.txt")));
            Assert.False(File.Exists(Path.Combine(DataDir, AppConst.NoUseBackupFlag)));
            string[] fetched = servers.Mirror!.Requests.Where(r => r.Method == "GET" && r.Path.StartsWith("/1.0.1/", StringComparison.Ordinal))
                .Select(r => r.Path["/1.0.1/".Length..]).Distinct().Order(StringComparer.Ordinal).ToArray();
            // Only what changed, of this script set: the list, the language table, the manifest, the scripts, the pictures.
            Assert.Equal(["Language.txt", "StreamingAssets", "files.txt", "lua/lua64/code.gbundle", "ui/login.gbundle"], fetched);
            Assert.Equal(File.ReadAllBytes(Path.Combine(m_World.Content.Next.UpdatePath, "1.0.1", "ui", "login.gbundle")),
                File.ReadAllBytes(Path.Combine(DataDir, "ui", "login.gbundle")));

            // The scripts of the new version run: their version line, the signed pre-update text, the greeting and its answer.
            Assert.Contains("脚本版本 1.0.1", ClientRun.Text(Panel + "/Version"));
            Assert.Contains("资源版本 1.0.1", ClientRun.Text(Panel + "/Version"));
            Assert.True(Answered("预更新脚本已通过签名校验"), Answers);
            Assert.True(Answered("服务器消息 " + GameServer.WelcomeName), Answers);
            Assert.True(Answered("服务器回答：你好，更新后的示例玩家！"), Answers);
            GameRequest hello = Assert.Single(servers.Game!.Received);
            Assert.Equal(("Login.Hello", "更新后的示例玩家"), (hello.FunctionName, hello.Text));
            // The table read at this start is the packaged one: the new row arrives with the update, for the next start.
            Assert.Equal("Sorvik 示例游戏", ClientRun.Text(Panel + "/Title"));

            AssertTelemetryOfEveryReportedStep(run, fresh: true);
        }

        servers.Mirror!.ClearRequests();
        m_World.Telemetry.Clear();
        using (var again = new ClientRun(m_World, m_Data, servers.ConfigUrl))
        {
            again.Until(() => Answered("服务器回答"), "the answer at the second start");
            Assert.Empty(again.Errors);
            Assert.DoesNotContain(servers.Mirror.Requests, r => r.Path.StartsWith("/1.0.1/", StringComparison.Ordinal));
            Assert.Equal("1.0.1", ProjectManager.m_Version_Data);
            Assert.Equal("Sorvik 示例游戏 · 新版本", ClientRun.Text(Panel + "/Title"));
            Assert.Equal(2, servers.Game!.Received.Count);
            AssertTelemetryOfEveryReportedStep(again, fresh: false);
        }
    }

    [SkippableFact]
    public void The_update_screen_shows_the_download_with_its_progress_and_hands_the_screen_to_the_scripts()
    {
        Landed.SkipUnlessWholeRoad();
        Skip.IfNot(Landed.UpdateScreen, "the update screen has not landed yet");
        using var servers = m_World.StartServers();
        using var run = new ClientRun(m_World, m_Data, servers.ConfigUrl);
        float barSeen = 0;
        var descriptions = new HashSet<string>(StringComparer.Ordinal);
        run.Until(() =>
        {
            if (ClientRun.Find(View + "/gengxinneirong/FillArea")?.GetComponent<Slider>() is { } bar && bar.SceneObject.ActiveInHierarchy)
                barSeen = Math.Max(barSeen, bar.Value);
            if (ClientRun.Text(View + "/gengxinneirong/miaoshu") is { Length: > 0 } d)
                descriptions.Add(d);
            return Answered("服务器回答");
        }, "the game server's answer on the login panel");

        Assert.Empty(run.Errors);
        Assert.True(barSeen > 0, "the progress bar never moved");
        // Step descriptions and the commit's own line (the download line shows only on every tenth frame of a download,
        // which on loopback may be over before one comes).
        Assert.Contains(run.Root.GetLanguageString(108), descriptions);
        Assert.Contains(run.Root.GetLanguageString(223), descriptions);
        Assert.Contains(run.Root.GetLanguageString(110), descriptions);
        // The version labels, and the panel the scripts hid when they took the screen over.
        Assert.StartsWith(Sorvik.Engine.Application.Version, ClientRun.Text(View + "/benbenhao/Text"));
        Assert.Equal("1.0.1", ClientRun.Text(View + "/ziyuanhao/Text"));
        Assert.False(ClientRun.Find(View + "/gengxinneirong")!.ActiveSelf);
        Assert.True(ClientRun.Find(View + "/DengLuZuJian")!.ActiveSelf);
        Assert.False(ClientRun.Find(View + "/JinRuYouXi")!.ActiveSelf);
    }

    [SkippableFact]
    public void With_the_servers_down_the_configuration_query_shows_its_retry_prompt_and_the_launch_completes_after_the_retry()
    {
        Landed.SkipUnlessWholeRoad();
        int port = FreePort();
        using var run = new ClientRun(m_World, m_Data, $"http://127.0.0.1:{port}/server_config");
        const string Box = "ProjectManager/Gengxin/TiShiKuangView";
        run.Until(() => ClientRun.Find(Box)?.ActiveInHierarchy == true, "the configuration query's retry prompt");
        Assert.Contains("Time Out", ClientRun.Text(Box + "/center/Text_tishineirong") ?? ClientRun.Text(Box + "/center/miaosu/Text_tishineirong"));
        Assert.Equal(run.Root.GetLanguageString(27), ClientRun.Text(Box + "/center/Button_Grid/Button_queding/Text"));
        Assert.Equal(30, run.Root.GetLaunchStep());
        // Waiting on the prompt goes nowhere.
        run.Host.RunFrames(120);
        Assert.Equal(30, run.Root.GetLaunchStep());

        using var servers = m_World.StartServers(port);
        // This time the sample game waits for its "connect" button.
        servers.SetConfiguration("SampleAutoConnect", "0");
        Press(run, Box + "/center/Button_Grid/Button_queding");
        run.Until(() => Answered(run.Root.GetLanguageString(1002)), "the login panel after the retry");
        Assert.False(ClientRun.Find(Box)!.ActiveSelf);
        Assert.Single(servers.Config!.Queries);
        run.Host.RunFrames(120);
        Assert.Equal(0, servers.Game!.Connections);

        Press(run, Panel + "/connect");
        run.Until(() => Answered("服务器回答"), "the game server's answer after the connect button");
        Press(run, Panel + "/connect");
        run.Until(() => servers.Game.Received.Count == 2, "a second greeting on the open connection");
        Assert.Equal(1, servers.Game.Connections);
        Assert.Empty(run.Errors);
    }

    [SkippableFact]
    public void A_re_login_rebuilds_the_scripts_and_their_connection_and_a_restart_asks_for_the_configuration_again_without_downloading()
    {
        Landed.SkipUnlessWholeRoad();
        using var servers = m_World.StartServers();
        using var run = new ClientRun(m_World, m_Data, servers.ConfigUrl);
        run.Until(() => Answered("服务器回答"), "the answer of the first launch");
        SceneObject first = ClientRun.Find(Panel)!;

        run.Root.ReLogin();
        run.Until(() => ClientRun.Find(Panel) is { } p && p != first && Answered("服务器回答") && ProjectManager.IsRuning(),
            "the answer after the re-login");
        Assert.True(first.IsDestroyed);
        Assert.True(run.Logged("示例游戏: OnStop isRestart=false"));
        Assert.True(run.Logged("isReLogin=true"));
        Assert.Equal(2, servers.Game!.Connections);
        Assert.Single(servers.Config!.Queries);

        servers.Mirror!.ClearRequests();
        SceneObject second = ClientRun.Find(Panel)!;
        run.Root.ReStart();
        run.Until(() => ClientRun.Find(Panel) is { } p && p != second && Answered("服务器回答") && ProjectManager.IsRuning(),
            "the answer after the restart");
        Assert.True(run.Logged("示例游戏: OnStop isRestart=true"));
        Assert.Equal(2, servers.Config.Queries.Count);
        Assert.EndsWith("&ResVersion=1.0.1", servers.Config.Queries[1]);
        Assert.DoesNotContain(servers.Mirror.Requests, r => r.Path.StartsWith("/1.0.1/", StringComparison.Ordinal));
        Assert.Equal(3, servers.Game.Connections);
        Assert.Empty(run.Errors);
    }

    [SkippableFact]
    public void A_restart_chosen_in_a_launch_prompt_asks_for_a_fresh_start_in_place_and_the_servers_keep_answering()
    {
        Landed.SkipUnlessWholeRoad();
        using var servers = m_World.StartServers();
        using var run = new ClientRun(m_World, m_Data, servers.ConfigUrl);
        run.Until(() => Answered("服务器回答"), "the answer of the first launch");
        // The native layer's own restart, with the final re-execution recorded instead of replacing the test process.
        SimulatedAndroid.Current!.RestartHandler = DesktopProcess.Restart;
        string[]? again = null;
        DesktopProcess.Replacer = (_, argv) => again = argv;

        run.Root.OnLuanchException(new InvalidOperationException("a step failed"));
        const string Box = "ProjectManager/Gengxin/TiShiKuangView";
        run.Until(() => ClientRun.Find(Box)?.ActiveInHierarchy == true, "the restart prompt");
        Assert.Equal(run.Root.GetLanguageString(48), ClientRun.Text(Box + "/center/Button_Grid/Button_queding/Text"));
        Press(run, Box + "/center/Button_Grid/Button_queding");

        // The client quits its frame loop to start afresh in the same process; no second client is started beside it.
        Assert.True(run.Host.QuitRequested);
        Assert.True(DesktopProcess.RestartPending);
        Assert.Empty(DesktopProcess.Started);
        Assert.Equal("", DesktopProcess.ReplaceWithFreshStart());
        Assert.NotNull(again);

        // The servers the client was started beside still answer.
        using var http = new System.Net.Http.HttpClient();
        Assert.True(http.GetAsync(servers.ConfigUrl + "/info/Android/release").Result.IsSuccessStatusCode);
        using var game = new TcpClient();
        game.Connect(IPAddress.Loopback, servers.Game!.Port);
        run.Until(() => servers.Game.Connections == 2, "the game server taking a new connection");
    }

    [SkippableFact]
    public void An_update_interrupted_in_its_commit_is_rolled_back_at_the_next_start_and_completed()
    {
        Landed.SkipUnlessWholeRoad();
        string[] planted = ["ui/login.gbundle", "lua/lua64/code.gbundle"];
        string Packaged(string f) => Path.Combine(m_World.Content.Packaged.StreamingAssetsPath, f);
        string Next(string f) => Path.Combine(m_World.Content.Next.UpdatePath, "1.0.1", f);

        // A first start while the servers offer the packaged version: nothing to fetch. Then files of that version are
        // put into the data directory, as an earlier update would have left them.
        using (var packaged = m_World.StartServers(updateRoot: m_World.Content.Packaged.UpdatePath))
        using (var first = new ClientRun(m_World, m_Data, packaged.ConfigUrl))
        {
            first.Until(() => Answered("服务器回答"), "the first start on the packaged version");
            Assert.DoesNotContain(packaged.Mirror!.Requests, r => r.Path.StartsWith("/1.0.0/", StringComparison.Ordinal));
        }
        foreach (string f in planted)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(DataDir, f))!);
            File.Copy(Packaged(f), Path.Combine(DataDir, f));
        }

        using var servers = m_World.StartServers();
        string backup = "";
        try
        {
            // The update stops right after it has moved its second file into place.
            int commits = 0;
            UpdateManager.s_CommitPoint = what =>
            {
                if (what.StartsWith("commit ", StringComparison.Ordinal) && ++commits == 2)
                    throw new IOException("the device turned off");
            };
            using (var interrupted = new ClientRun(m_World, m_Data, servers.ConfigUrl))
            {
                interrupted.Until(() => ProjectManager.m_LaunchError, "the interrupted commit");
                backup = Util.BackupPath;
            }
            // Pending: the new files stand in the data directory, the replaced ones in the backup, no discard flag.
            foreach (string f in planted)
            {
                Assert.Equal(File.ReadAllBytes(Next(f)), File.ReadAllBytes(Path.Combine(DataDir, f)));
                Assert.Equal(File.ReadAllBytes(Packaged(f)), File.ReadAllBytes(Path.Combine(backup, f)));
            }
            Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(DataDir, "VersionCode.txt")));
            Assert.False(File.Exists(Path.Combine(DataDir, AppConst.NoUseBackupFlag)));

            // The next start puts the replaced files back before it compares: the commit backs up the packaged bytes again.
            servers.Mirror!.ClearRequests();
            var backedUp = new Dictionary<string, byte[]>();
            UpdateManager.s_CommitPoint = what =>
            {
                foreach (string f in planted)
                {
                    if (what == "backup " + f)
                        backedUp[f] = File.ReadAllBytes(Path.Combine(Util.BackupPath, f));
                }
            };
            using var again = new ClientRun(m_World, m_Data, servers.ConfigUrl);
            again.Until(() => Answered("服务器回答"), "the answer after the completed update");
            Assert.Empty(again.Errors);
            foreach (string f in planted)
            {
                Assert.Equal(File.ReadAllBytes(Packaged(f)), backedUp[f]);
                Assert.Equal(File.ReadAllBytes(Next(f)), File.ReadAllBytes(Path.Combine(DataDir, f)));
            }
            // Only the rolled-back files come again; the ones still waiting in the download folder are taken from there.
            string[] fetched = servers.Mirror.Requests.Where(r => r.Method == "GET" && r.Path.StartsWith("/1.0.1/", StringComparison.Ordinal))
                .Select(r => r.Path["/1.0.1/".Length..]).Distinct().Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(["files.txt", .. planted.Order(StringComparer.Ordinal)], fetched);
            Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(DataDir, "VersionCode.txt")));
            Assert.False(Directory.Exists(backup) && Directory.EnumerateFiles(backup, "*", SearchOption.AllDirectories).Any());
        }
        finally
        {
            UpdateManager.s_CommitPoint = null;
        }
    }

    /// <summary>Clicks the middle of a button as the user would (pointer down and up through the event system).</summary>
    private static void Press(ClientRun run, string path)
    {
        var button = ClientRun.Find(path) ?? throw new Xunit.Sdk.XunitException("no button at " + path);
        run.Host.Input.Click(button.RectTransform!.GetWorldRect().Center);
        run.Host.RunFrames(3);
    }

    /// <summary>
    /// Every launch progress report of the run (sub-step 0 of each step, the sub-steps the client traced) reached the
    /// telemetry endpoint as a "LauchStep" post, compared by step and sub-step; the run reported at least the steps and
    /// sub-steps a launch always reports.
    /// </summary>
    private void AssertTelemetryOfEveryReportedStep(ClientRun run, bool fresh)
    {
        var reported = new List<(int, int)> { (0, 0) };
        foreach (var (message, _) in run.Logs)
        {
            if (message.StartsWith("launchStep:", StringComparison.Ordinal))
            {
                reported.Add((int.Parse(new string(message["launchStep:".Length..].TrimStart('(').TakeWhile(char.IsDigit).ToArray()), CultureInfo.InvariantCulture), 0));
            }
            else if (message.StartsWith("LauchStep：", StringComparison.Ordinal))
            {
                string[] parts = message["LauchStep：".Length..].Split('_');
                reported.Add((int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)));
            }
        }
        var always = new List<(int, int)> { (0, 0), (0, 10), (0, 20) };
        foreach (int step in new[] { 10, 20, 30, 40, 50, 55, 56, 60, 70, 80, 90, 100, 110, 120, 999 })
            always.Add((step, 0));
        if (fresh)
            always.AddRange([(100, 10), (100, 20), (100, 30), (110, 1), (110, 9), (110, 100), (110, 110)]);
        else
            always.AddRange([(100, 10), (100, 20)]);
        Assert.Empty(always.Except(reported));

        List<(int, int)> Received() => m_World.Telemetry.Posts.Where(p => p.Action == "LauchStep")
            .Select(p => (int.Parse(p["Step"]!, CultureInfo.InvariantCulture), int.Parse(p["SubStep"]!, CultureInfo.InvariantCulture))).ToList();
        run.Until(() => !reported.Except(Received()).Any(), "a telemetry post of every reported step");
        Assert.Equal(reported.Order(), Received().Order());
        if (fresh)
            Assert.Contains(m_World.Telemetry.Posts, p => p.Action == "AppInfo");
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
