// Fixture of the launch-service tests: a host (headless, or the window host under the X server) on a temporary data
// root, the boot scene with a bare root (it starts no launch), a language table, packaged resources, log capture,
// and frame drivers for the manual clocks and for real loopback answers.
using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine;
using Sorvik.Native;
using Tessaril;

namespace Sorvik.Client.Tests.Launch2;

internal sealed class Launch2Host : IDisposable
{
    public readonly EngineHost Host;
    public readonly string DataRoot;
    public readonly string ResourcesRoot;
    public readonly List<(string Message, LogType Type)> Logs = new();
    /// <summary>Every log line with the wall clock and the game clock at the moment it was logged.</summary>
    public readonly List<(DateTime Wall, double Game, string Message)> Stamped = new();
    public readonly SimulatedAndroid Android;
    public readonly ProjectManager Root;
    public readonly SceneObject BootRoot;
    private readonly Func<double> m_HttpTime;

    /// <summary>The language rows every test may rely on (the tab-separated table format, CH column only).</summary>
    public const string Table = "id\tCH\n"
        + "7\t确定\n31\t取消\n25\t提示\n27\t重试\n29\t版本更新\n30\t请下载新版本\n"
        + "47\t网络不可用\n48\t重新连接\n49\t网络连接失败，请退出\n50\t网络提示\n"
        + "201\t读取{0}失败：{1}\n202\t请求{0}失败：{1}\n203\t复制{0}失败：{1}\n204\t删除{0}失败：{1}\n207\t写入{0}失败：{1}\n"
        + "208\t启动错误(步骤{0})\n210\t移动{0}失败：{1}\n211\t配置{0}错误：{1}\n213\t请求超时\n221\t替换{0}失败：{1}\n";

    public Launch2Host(bool window = false, Action<HostOptions>? options = null, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        DataRoot = Path.Combine(Path.GetTempPath(), "sorvik-launch2-" + Guid.NewGuid().ToString("N"));
        ResourcesRoot = Path.Combine(DataRoot, "Resources");
        Directory.CreateDirectory(ResourcesRoot);
        var hostOptions = new HostOptions
        {
            DataRoot = Path.Combine(DataRoot, "data"),
            ContentRoot = Path.Combine(DataRoot, "StreamingAssets"),
            ResourcesRoot = ResourcesRoot,
            Network = network,
            Platform = RuntimePlatform.Android,
            HiddenWindow = true,
        };
        options?.Invoke(hostOptions);
        Host = window ? new RaylibHost(hostOptions) : new HeadlessHost(hostOptions);
        m_HttpTime = HttpService.Shared.TimeSource;
        EngineLog.MessageReceived += OnLog;
        AppConst.ResetToDefaults();
        ProjectManager.ResetSharedState();
        ProjectManager.popBoxTrans = null;
        ProjectManager.popBoxClicking = false;
        PlatformRoot.Reset();
        NativeRuntime.Reset();
        Android = SimulatedAndroid.Install();
        Android.RestartHandler = _ => { };
        SimulatedPushService.Install();
        Util.PostLoginStep_ErrorNum = 0;
        Util.PostAlertNum = 0;

        BootScene.Create();
        BootRoot = BootScene.FindRoot()!;
        Root = BootRoot.AddComponent<ProjectManager>();
        // A bare root: disabled before its first frame, so it starts no launch; its routines still run.
        Root.Enabled = false;
        Root.m_UICamera = BootRoot.Find("UICamera")!.GetComponent<Camera>();   // as launch step 10 takes it
        Root.ParseToLanguageDict(Table);
        Host.RunFrame();
    }

    public ManualClock Clock => ((HeadlessHost)Host).Clock;
    public HeadlessInput Input => ((HeadlessHost)Host).Input;

    /// <summary>HTTP time-outs follow the manual wall clock instead of real time.</summary>
    public void HttpOnManualTime()
    {
        var clock = Clock;
        HttpService.Shared.TimeSource = () => clock.RealtimeSinceStartup;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>
    /// Drives frames until the condition holds, pausing a millisecond of real time between frames since the other end
    /// is a real socket; false after <paramref name="realSeconds"/> of real time.
    /// </summary>
    public bool Until(Func<bool> condition, double realSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs a launch routine outside the queues (its errors reported as the launch reports them) to its end.</summary>
    public void RunToEnd(System.Collections.IEnumerator routine, double realSeconds = 20)
    {
        var run = Root.Launch_StartCoroutine(routine);
        Assert.True(Until(() => run.IsDone, realSeconds), "the routine did not end");
    }

    public bool PromptShown => ProjectManager.popBoxTrans is { } box && !box.IsDestroyed && box.ActiveSelf;
    public string PromptTitle => Root.title_text?.Value ?? "";
    public string PromptContent => Root.content_text?.Value ?? "";
    public string RightCaption => Root.rightBtn_text?.Value ?? "";
    public string LeftCaption => Root.leftBtn_text?.Value ?? "";
    public bool LeftShown => Root.left_btn != null && Root.left_btn.SceneObject.ActiveInHierarchy;

    /// <summary>Clicks a prompt button through the event system (headless input) and lets the click arrive.</summary>
    public void Click(bool right = true)
    {
        var button = right ? Root.right_btn : Root.left_btn;
        Assert.NotNull(button);
        var centre = button!.RectTransform!.GetWorldRect().Center;
        Input.Click(new Vector2(centre.X, centre.Y));
        Frames(3);
    }

    public bool Logged(string text, LogType? type = null) =>
        Logs.Any(l => l.Message.Contains(text, StringComparison.Ordinal) && (type == null || l.Type == type));

    public int Count(string text) => Logs.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public string WriteResource(string relative, string text)
    {
        var path = Path.Combine(ResourcesRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        Logs.Add((message, type));
        if (EngineHost.Current is { } host) Stamped.Add((host.Clock.UtcNow, host.Clock.Time, message));
    }

    /// <summary>Wall-clock seconds since <paramref name="start"/> of every later log line beginning with <paramref name="prefix"/>.</summary>
    public List<double> WallTimes(string prefix, DateTime start) => Stamped
        .Where(s => s.Wall >= start && s.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(s => (s.Wall - start).TotalSeconds).ToList();

    public void Dispose()
    {
        if (!BootRoot.IsDestroyed) SceneObject.DestroyImmediate(BootRoot);
        EngineLog.MessageReceived -= OnLog;
        HttpService.Shared.TimeSource = m_HttpTime;
        ProjectManager.ResetSharedState();
        ProjectManager.popBoxTrans = null;
        ProjectManager.popBoxClicking = false;
        PlatformRoot.Reset();
        NativeRuntime.Reset();
        AppConst.ResetToDefaults();
        Host.Dispose();
        try { Directory.Delete(DataRoot, true); } catch (IOException) { }
    }

    /// <summary>A script-hook function made of a delegate (self, arguments) -> results.</summary>
    internal sealed class Hook(Func<object?, object?[], object?[]> fn) : Sorvik.Lua.HotFix.IHotFixFunction
    {
        public object?[] Invoke(object? self, object?[] args) => fn(self, args);
    }
}
