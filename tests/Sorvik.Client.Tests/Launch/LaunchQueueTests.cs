// The launch queue end to end on the headless host: step order and reports, run states, the manager tree, the
// hand-over to the scripts, and what the running root forwards to them each frame.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Launch;

/// <summary>
/// Drives a real ProjectManager frame by frame and compares what it logs, posts and hands to the
/// scripts with what a launch should leave behind. Each test builds its own LaunchHost, whose
/// constructor resets the static client state, so switches in AppConst and Preferences have to be
/// set after that. Configuration and fields of the root go in through Boot's callback, which runs
/// once the root exists but before its first frame. FramesUntil, Frames or LaunchToEnd then advance
/// the launch, and the assertions read the lists that the host filled on the way.
/// </summary>
public class LaunchQueueTests
{
    private static readonly int[] LaunchSteps = { 10, 20, 30, 40, 50, 55, 56, 60, 70, 80, 90, 100, 110, 120, 999 };
    /// <summary>
    /// These steps log their number as "launchStep:10..."; the other steps put it in brackets, as
    /// in "launchStep:(30)". StepLines reads both forms.
    /// </summary>
    private static readonly int[] Undescribed = { 10, 20, 40 };

    [Fact]
    public void The_fifteen_steps_run_in_order_and_the_scripts_get_the_game()
    {
        using var t = new LaunchHost();
        // LaunchHost replaces the loading of the language table with an empty routine, so the row
        // set here is still there when step 120 logs its text.
        var root = t.Boot(r => t.Language(109, "初始化"));
        Assert.Same(root, ProjectManager.Instance);
        Assert.Equal(ProjectManager.RunState.RunState_None, ProjectManager.m_RunState);

        int frames = t.FramesUntil(ProjectManager.IsRuning);

        Assert.Equal(LaunchSteps, t.StepLines());
        foreach (var step in LaunchSteps)
        {
            var line = Undescribed.Contains(step) ? "launchStep:" + step + "..." : "launchStep:(" + step + ")";
            Assert.Contains(t.Logs, l => l.Message.StartsWith(line, StringComparison.Ordinal));
        }
        Assert.Contains(t.Logs, l => l.Message == "launchStep:(120)初始化...");
        // Creation reports 0 and 10, the first frame 20 (all before any step), then sub-step 0 at the start of each step;
        // the file-list comparison reports 10 and 20 while it reads the packaged and the data directory's lists.
        var expected = new List<(int, int)> { (0, 0), (0, 10), (0, 20) };
        // For step 90 this adds only (90, 0); for step 100 it adds (100, 0), (100, 10) and (100,
        // 20). The comparison is exact, so an extra, missing or reordered post fails the test.
        foreach (var step in LaunchSteps)
        {
            expected.Add((step, 0));
            if (step == 100) expected.AddRange(new[] { (100, 10), (100, 20) });
        }
        Assert.Equal(expected, t.ProgressPosts());
        // Concat puts the start lines first whatever their order in the log, so this proves that
        // each message was logged once and with exactly this text, not which came first.
        Assert.Equal(new[] { "开始启动游戏……", "启动结束" }, t.Lines("开始启动游戏").Concat(t.Lines("启动结束")));
        // Each step's first advance waits one frame, so the queue takes at least a frame per step.
        Assert.True(frames >= LaunchSteps.Length, "launch took " + frames + " frames");
        // States[0] is recorded after the first frame, so the state leaves RunState_None within
        // that frame.
        Assert.Equal(ProjectManager.RunState.RunState_Start, t.States[0]);
        Assert.Equal(999, root.GetLaunchStep());
        Assert.False(ProjectManager.m_LaunchError);

        // The state's own line comes first because the host records it from StateCreated, before
        // any script runs. The rest shows that the Main.lua chunk runs before its Main function,
        // and that OnInitOK is called only after both Logic files have loaded.
        Assert.Equal(new[] { "state 1 created", "Main.lua", "Main", "Logic/Game", "Logic/Network", "OnInitOK true false false false" }, t.Script);
        Assert.True(root.m_LuaManager!.IsStart);
        var game = ProjectManager.m_LuaGame!;
        Assert.NotNull(game.GameTable);
        Assert.NotNull(game.OnPressBack);
        Assert.NotNull(game.OnScroll);
        // The tiny game's table defines no OnPinchStart; a missing function is left null and does
        // not stop the launch.
        Assert.Null(game.OnPinchStart);
        Assert.Equal(5, game.Functions().Count(f => f != null));
        Assert.Empty(t.Prompts);
        Assert.Equal(100, Application.TargetFrameRate);
        Assert.Same(t.BootRoot.Find("UICamera")!.GetComponent<Camera>(), root.m_UICamera);
        Assert.Equal(CameraClearFlags.Depth, root.m_UICamera!.ClearFlags);
        Assert.Equal(BackgroundLoadPriority.Normal, Application.BackgroundLoadingPriority);
    }

    [Fact]
    public void The_manager_tree_holds_its_components_in_order_under_the_two_reset_roots()
    {
        using var t = new LaunchHost();
        var root = t.Boot();
        t.FramesUntil(ProjectManager.IsRuning);

        var restart = root.m_Root_ReStartReset!;
        var relogin = root.m_Root_ReLoginReset!;
        Assert.Same(root.SceneObject, restart.Parent);
        Assert.Same(restart, relogin.Parent);
        Assert.Equal("ReStartReset", restart.Name);
        Assert.Same(restart, root.SceneObject.Children[^1]);
        Assert.Single(root.SceneObject.Children, c => c.Name == "ReStartReset");
        // The looper, transform and audio source are filtered out, so that only the managers are
        // compared. Their order counts: moving one manager within the list fails the test.
        Assert.Equal(
            new[] { typeof(WaitingTimeToCallbak), typeof(ResourceManager), typeof(LuaManager), typeof(GameObjectManager), typeof(NetworkManager), typeof(ParticleManager), typeof(SoundManager) },
            relogin.Components.Select(c => c.GetType()).Where(ty => ty != typeof(Sorvik.Lua.LuaLooper) && ty != typeof(Transform) && ty != typeof(AudioSource)));
        Assert.Same(relogin.GetComponent<LuaManager>(), root.m_LuaManager);
        Assert.Same(relogin.GetComponent<SoundManager>(), LuaHelper.GetSoundManager());
        Assert.NotNull(root.m_ObjectPoolManage);
        Assert.NotNull(root.m_LoggerManager);
        Assert.NotNull(root.m_GameManager);
        Assert.Same(root.SceneObject.GetComponent<PlatformBridgeManager>(), root.m_PlatformBridgeManager);
        Assert.Same(t.BootRoot.Find("FingerManager")!.GetComponent<FingerManager>(), root.m_FingerManager);
        Assert.Null(root.SceneObject.GetComponent<ShowFPS>());
    }

    [Fact]
    public void Keys_the_wheel_and_a_pause_reach_the_scripts_only_once_the_game_is_bound()
    {
        using var t = new LaunchHost();
        var root = t.Boot();
        // Two frames leave the launch well short of its end, since it needs at least one frame per
        // step. The key press and the pause therefore arrive while no script can take them, and
        // must be dropped without an error.
        t.Frames(2);
        t.Host.Input.PressKey(Key.Escape);
        t.Host.SetPaused(true);
        t.Frames(1);
        t.Host.Input.ReleaseKey(Key.Escape);
        t.Host.SetPaused(false);
        Assert.DoesNotContain(t.Script, s => s.StartsWith("OnPress", StringComparison.Ordinal) || s.StartsWith("OnApplication", StringComparison.Ordinal));

        t.FramesUntil(ProjectManager.IsRuning);
        // One more frame lets the work of the launch settle before the list is cleared, so the
        // later comparisons see only what the input caused.
        t.Frames(1);
        t.Script.Clear();

        t.Host.Input.PressKey(Key.Escape);
        t.Host.Input.PressKey(Key.End);
        t.Frames(1);
        t.Host.Input.ReleaseKey(Key.Escape);
        t.Host.Input.ReleaseKey(Key.End);
        // Both keys go down in the same frame, yet the scripts get back before end. The extra
        // frames show that one press gives one call and that releasing a key adds none.
        t.Frames(2);
        Assert.Equal(new[] { "OnPressBack", "OnPressEnd" }, t.Script);

        t.Script.Clear();
        t.Host.Input.Scroll(1.5f);
        // The second frame would show a repeated OnScroll if the wheel's movement were not used up
        // by the first.
        t.Frames(2);
        Assert.Equal(new[] { "OnScroll" }, t.Script);

        t.Script.Clear();
        // No frame runs between these calls and the check, so a pause reaches the scripts directly
        // from SetPaused and not from the frame loop.
        t.Host.SetPaused(true);
        t.Host.SetPaused(false);
        Assert.Equal(new[] { "OnApplicationPause true", "OnApplicationPause false" }, t.Script);
        Assert.True(root.f_LastPausedTime >= 0);
        t.Frames(1);
        Assert.Contains(t.Logs, l => l.Message.StartsWith("f_LastPausedTime   ", StringComparison.Ordinal) && l.Message.EndsWith("  paused True", StringComparison.Ordinal));
    }

    [Fact]
    public void Queued_actions_run_one_per_frame_and_a_throwing_one_does_not_delay_the_next()
    {
        using var t = new LaunchHost();
        var root = t.Boot();
        t.FramesUntil(ProjectManager.IsRuning);
        var ran = new List<(string, long)>();
        root.queues.Enqueue(() => ran.Add(("a", Time.frameCount)));
        root.queues.Enqueue(() => throw new InvalidOperationException("queued action broke"));
        root.queues.Enqueue(() => ran.Add(("c", Time.frameCount)));

        t.Frames(4);

        Assert.Equal(2, ran.Count);
        // With "a" run in frame N, the throwing action takes N + 1 and "c" runs in N + 2, which
        // gives the difference of 2. A difference of 3 would mean that the exception cost an extra
        // frame, and 1 that two actions shared one.
        Assert.Equal(2, ran[1].Item2 - ran[0].Item2);
        Assert.Contains(t.Logs, l => l.Type == LogType.Error && l.Message.Contains("queued action broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Creation_reads_its_preferences_and_counts_the_runs()
    {
        using var t = new LaunchHost();
        // The root reads these while it is created, so they must be stored before Boot; the
        // switches are kept as the texts "True" and "False".
        Preferences.SetString("IsPostNewBieAppLogVar", "False");
        Preferences.SetString("isDebug", "True");
        Preferences.SetString("isLowres", "True");
        var root = t.Boot();

        Assert.Equal(1, ProjectManager.m_RunID);
        Assert.Equal(1, Preferences.GetInt("RunID", 0));
        Assert.False(AppConst.IsPostNewBieAppLogVar);
        Assert.True(root.isDebug);
        Assert.True(root.isLowres);
        Assert.True(root.isBit64);
        Assert.Equal(LanguageType.CH, root.m_LanguageType);
        Assert.Equal(-1, Screen.SleepTimeout);
        Assert.True(Application.RunInBackground);
        Assert.Equal(AppConst.HttpMaxConnectionPerServer, HttpService.Shared.MaxConnectionsPerServer);
        var appInfo = Assert.Single(t.Posts, p => p.Action == "AppInfo");
        // Pairs alternates label and value, so the even indices hold the labels. Only these are
        // compared, because the values depend on the machine.
        Assert.Equal(new[] { "设备模型", "显存", "内存", "操作系统", "包名", "系统语言" }, appInfo.Pairs.Where((_, i) => i % 2 == 0));

        SceneObject.DestroyImmediate(t.BootRoot);
        // Imitates a second start under the same host: the static state is cleared but the
        // preferences stay, so RunID goes from 1 to 2. With PostAppInfo at 1, AppInfo is not
        // posted again.
        ProjectManager.ResetSharedState();
        Preferences.SetInt("PostAppInfo", 1);
        t.Posts.Clear();
        var again = new SceneObject("ProjectManager").AddComponent<ProjectManager>();
        Assert.Equal(2, ProjectManager.m_RunID);
        Assert.Equal(2, Preferences.GetInt("RunID", 0));
        Assert.DoesNotContain(t.Posts, p => p.Action == "AppInfo");
        SceneObject.DestroyImmediate(again.SceneObject);
    }

    [Theory]
    [InlineData(LuaOSBit.Bit64, true)]
    [InlineData(LuaOSBit.Bit32, false)]
    [InlineData(LuaOSBit.Bit32 | LuaOSBit.Bit64, true)]
    public void The_64_bit_script_set_needs_the_build_flag(LuaOSBit bits, bool expected)
    {
        using var t = new LaunchHost();
        var rootObject = new SceneObject("ProjectManager");
        // The object stays inactive while the component is added, so luaOSBit has its value before
        // activation.
        rootObject.SetActive(false);
        var root = rootObject.AddComponent<ProjectManager>();
        root.luaOSBit = bits;
        rootObject.SetActive(true);
        Assert.Equal(expected, root.IsBit64());
        SceneObject.DestroyImmediate(rootObject);
    }

    [Fact]
    public void A_second_root_registers_nothing_and_never_starts_a_second_launch()
    {
        using var t = new LaunchHost();
        var root = t.Boot();
        // The second root exists before the first frame runs, so both see the whole launch. It
        // must neither log a start, nor raise the run count, nor take over Instance.
        var second = new SceneObject("ProjectManager2").AddComponent<ProjectManager>();
        t.FramesUntil(ProjectManager.IsRuning);

        Assert.Same(root, ProjectManager.Instance);
        Assert.Single(t.Lines("开始启动游戏"));
        Assert.Equal(LaunchSteps, t.StepLines());
        Assert.Equal(1, ProjectManager.m_RunID);
        SceneObject.DestroyImmediate(second.SceneObject);
        // Destroying the extra root must leave Instance alone, since that still belongs to the
        // first one.
        Assert.Same(root, ProjectManager.Instance);
    }

    [Fact]
    public void Audit_mode_2_ends_the_launch_after_step_60_without_a_failure()
    {
        using var t = new LaunchHost();
        // The host skips the query that would load the server configuration, so the launch works
        // with the object put in here.
        t.Boot(r => r.m_ServerConfig = System.Text.Json.Nodes.JsonNode.Parse("{\"IsAudit\":\"2\"}")!);
        t.LaunchToEnd();

        Assert.Equal(new[] { 10, 20, 30, 40, 50, 55, 56, 60 }, t.StepLines());
        Assert.True(t.Logged("启动中断!"));
        // IsRuning is true after an interrupted launch as well, so it does not prove that all
        // steps ran; the launch step, still 60 here, tells the two cases apart.
        Assert.True(ProjectManager.IsRuning());
        Assert.Equal(60, ProjectManager.Instance!.GetLaunchStep());
        Assert.False(t.Logged("启动失败!"));
    }

    [Fact]
    public void With_the_debug_build_switch_a_launch_ended_early_quits_on_the_next_frame()
    {
        using var t = new LaunchHost();
        t.Boot(r =>
        {
            AppConst.DebugMode = true;
            r.m_ServerConfig = System.Text.Json.Nodes.JsonNode.Parse("{\"IsAudit\":\"2\"}")!;
            r.m_DebugServerConfig["IsAudit"] = "2";
        });
        // Taken before the frames run, because Instance is null once the quit has destroyed the
        // root.
        var root = ProjectManager.Instance!;
        t.FramesUntil(() => t.Host.QuitRequested);
        Assert.True(ProjectManager.m_LaunchOver);
        Assert.True(root.canQuitGame);
        // quitting has ended the root and its managers, as at the end of the program
        Assert.Null(ProjectManager.Instance);
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void The_test_routine_runs_one_frame_after_its_step_and_before_the_checks()
    {
        using var t = new LaunchHost();
        var seen = new List<(int Step, bool UpdateViewExists)>();
        AppConst.LaunchTestStep = 30;
        // Probe is an iterator, so this call only creates it; its body runs when the launch
        // advances it. The pair (30, false) it records shows that step 30 was still the current
        // one and that no UpdateView existed yet.
        AppConst.LaunchTestFun = Probe();
        t.Boot();
        t.FramesUntil(ProjectManager.IsRuning);
        Assert.Equal(new[] { (30, false) }, seen);

        System.Collections.IEnumerator Probe()
        {
            seen.Add((ProjectManager.m_LaunchStep.step, UpdateView.Instance != null));
            yield break;
        }
    }

    [Theory]
    [InlineData(System.Net.Security.SslPolicyErrors.None, true)]
    [InlineData(System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch, false)]
    [InlineData(System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors, false)]
    public void Certificates_pass_only_without_policy_errors(System.Net.Security.SslPolicyErrors errors, bool expected)
    {
        using var t = new LaunchHost();
        var root = t.Boot();
        // The sender, certificate and chain are null, so the policy errors alone decide the
        // answer.
        Assert.Equal(expected, root.CheckValidationResult(null, null, null, errors));
    }

    [Fact]
    public void The_root_is_kept_across_scene_loads_and_its_destruction_reaches_the_scripts()
    {
        using var t = new LaunchHost();
        var root = t.Boot();
        t.FramesUntil(ProjectManager.IsRuning);
        t.Script.Clear();

        Assert.Equal(SceneManager.KeptSceneName, root.SceneObject.Scene!.Name);
        SceneObject.DestroyImmediate(root.SceneObject);
        // No frame runs after the destruction, so OnDestroy must reach the Lua state within
        // DestroyImmediate, while that state can still run it.
        Assert.Contains("OnDestroy", t.Script);
        Assert.Null(ProjectManager.Instance);
    }

    [Theory]
    [InlineData(false, "", false, false)]
    [InlineData(true, "", true, false)]
    [InlineData(false, "1", false, true)]
    public void The_login_scene_step_checks_in_developer_runs_and_can_take_the_packaged_scene(bool isDebug, string useAppView, bool checkedScenes, bool packaged)
    {
        using var t = new LaunchHost();
        // The developer switch goes in as a preference because the root reads it at creation,
        // whereas UseAppUpdateView is part of the server configuration. The two cases log
        // different lines, but all three rows must end in the login scene with an UpdateView and
        // no prompt.
        Preferences.SetString("isDebug", isDebug ? "True" : "False");
        t.Boot(r => r.m_ServerConfig = System.Text.Json.Nodes.JsonNode.Parse("{\"UseAppUpdateView\":\"" + useAppView + "\"}")!);
        t.FramesUntil(ProjectManager.IsRuning);

        Assert.Equal(checkedScenes, t.Logged("较检登陆场景"));
        Assert.Equal(packaged, t.Logged("根据配置强制使用包里的登陆场景"));
        Assert.Equal(ProjectManager.LoginSceneName, SceneManager.ActiveScene.Name);
        Assert.NotNull(UpdateView.Instance);
        Assert.Empty(t.Prompts);
    }

    [Fact]
    public void The_frame_rate_label_comes_only_with_the_logger_switch()
    {
        using var t = new LaunchHost();
        // Has to follow the host's constructor, which resets AppConst. The manager tree test
        // checks the opposite case, where the switch is left alone and no ShowFPS is added.
        AppConst.IsShowLogger = true;
        var root = t.Boot();
        t.FramesUntil(ProjectManager.IsRuning);
        Assert.NotNull(root.SceneObject.GetComponent<ShowFPS>());
    }

    [Fact]
    public void The_first_frame_releases_the_splash_images()
    {
        using var t = new LaunchHost();
        var texture = new Texture2D(4, 4);
        Image? splash = null;
        t.Boot(r =>
        {
            splash = new SceneObject("Splash", r.SceneObject.Find("Gengxin"), asRect: true).AddComponent<Image>();
            splash.Sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f));
            r.splashList = new[] { splash };
        });
        t.Frames(2);
        // Destroying the image alone would not be enough: the texture behind its sprite has to go
        // too, or its memory would stay in use after the splash.
        Assert.True(texture.IsDestroyed);
        Assert.True(splash!.IsDestroyed);
    }
}
