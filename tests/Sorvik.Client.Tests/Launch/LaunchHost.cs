// Fixture of the launch tests: a headless host on a temporary data root, the boot scene with the shell's root, a
// packaged login scene with its update-screen holder, a tiny game's script bundles built by the content tool (the Lua
// manager starts them), test functions in every new Lua state, and recorders of the telemetry posts and prompts
// (through the script hook, whatever their bodies).
using System.Diagnostics;
using Sorvik.Client.Tests.Script;
using Sorvik.Engine;
using Sorvik.Lua;
using Sorvik.Lua.HotFix;
using Sorvik.Native;
using Tessaril;

namespace Sorvik.Client.Tests.Launch;

internal sealed class LaunchHost : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataRoot;
    public readonly List<(string Message, LogType Type)> Logs = new();
    /// <summary>Telemetry events asked for: action and pairs.</summary>
    public readonly List<(string Action, string[] Pairs)> Posts = new();
    /// <summary>Prompts asked for, with the right button's callback.</summary>
    public readonly List<Prompt> Prompts = new();
    /// <summary>What the scripts and the Lua states did, in order ("state 1 created", "Main.lua", "OnInitOK ...").</summary>
    public readonly List<string> Script = new();
    /// <summary>Run state seen at each frame end.</summary>
    public readonly List<ProjectManager.RunState> States = new();
    /// <summary>The simulated native layer; its restart only records the delay.</summary>
    public readonly SimulatedAndroid Android;
    public SceneObject BootRoot = null!;
    public ProjectManager Root = null!;

    public sealed record Prompt(string Title, string Content, bool IsSingle, Action? Right, string RightText);

    private int m_StateNumber;

    /// <summary>Whether step 90 applies the configuration for real (the test puts it in place) instead of being skipped.</summary>
    private readonly bool m_ApplyConfig;

    /// <param name="withLoginScene">Whether the packaged bundles hold the login scene.</param>
    /// <param name="applyConfig">Whether step 90 runs for real on the configuration the test puts in place.</param>
    public LaunchHost(bool withLoginScene = true, bool applyConfig = false)
    {
        m_ApplyConfig = applyConfig;
        DataRoot = Path.Combine(Path.GetTempPath(), "sorvik-launch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        // Packaged content at the version the (empty) test configuration announces, so the update has nothing to do.
        var resources = Path.Combine(DataRoot, "Resources");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, AppConst.VersionFileName), "");
        File.WriteAllText(Path.Combine(resources, AppConst.FilesName), "");
        Host = new HeadlessHost(new HostOptions
        {
            DataRoot = Path.Combine(DataRoot, "data"),
            ContentRoot = Path.Combine(DataRoot, "content"),
        });
        WritePackagedContent(Path.Combine(DataRoot, "content"), withLoginScene);
        AppConst.ResetToDefaults();
        ProjectManager.ResetSharedState();
        PlatformRoot.Reset();
        ResetNative();
        Android = SimulatedAndroid.Install();
        Android.RestartHandler = _ => { };
        SimulatedPushService.Install();
        EngineLog.MessageReceived += OnLog;

        HotFixRegistry.Clear();
        RegisterHooks();
        // Every new state gets the test functions; a disposed state clears the hooks, so they are registered again.
        LuaManager.StateCreated += OnStateCreated;

        Update.LoginSceneFixture.Register();
    }

    /// <summary>Builds the boot scene and adds the root as the App does; <paramref name="prepare"/> runs before its first frame.</summary>
    public ProjectManager Boot(Action<ProjectManager>? prepare = null)
    {
        BootScene.Create();
        BootRoot = BootScene.FindRoot()!;
        Root = BootRoot.AddComponent<ProjectManager>();
        prepare?.Invoke(Root);
        return Root;
    }

    /// <summary>
    /// Runs frames, recording the run state after each, until the condition holds. Bundle opens finish on the thread
    /// pool, so the loop is bounded by real time (20 s) as well as by frames, and gives those threads a moment between
    /// frames once the frame budget is spent.
    /// </summary>
    public int FramesUntil(Func<bool> condition, int maxFrames = 400)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 1; ; i++)
        {
            Host.RunFrames(1);
            States.Add(ProjectManager.m_RunState);
            if (condition()) return i;
            if (i >= maxFrames)
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(20))
                    throw new Xunit.Sdk.XunitException("condition not reached in " + i + " frames and " + watch.Elapsed.TotalSeconds + " s");
                Thread.Yield();
            }
        }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.RunFrames(1);
            States.Add(ProjectManager.m_RunState);
        }
    }

    /// <summary>Runs the launch queue to its end (the run state, or a failure).</summary>
    public void LaunchToEnd() => FramesUntil(() => Logged("启动结束"));

    public bool Logged(string text) => Logs.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public List<string> Lines(string prefix) => Logs.Where(l => l.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Message).ToList();

    /// <summary>The step numbers of the "launchStep:" lines, in order.</summary>
    public List<int> StepLines() => Logs.Select(l => l.Message).Where(m => m.StartsWith("launchStep:", StringComparison.Ordinal))
        .Select(m => int.Parse(new string(m["launchStep:".Length..].TrimStart('(').TakeWhile(char.IsDigit).ToArray())))
        .ToList();

    /// <summary>(step, sub-step) of every "LauchStep" post, in order.</summary>
    public List<(int Step, int SubStep)> ProgressPosts() => Posts.Where(p => p.Action == "LauchStep")
        .Select(p => (int.Parse(p.Pairs[1]), int.Parse(p.Pairs[3]))).ToList();

    public static void Hook(string name, int flag, Func<object?, object?[], object?[]> fn)
    {
        Assert.True(HotFixRegistry.Register(name, flag, new DelegateHook(fn)), "no hooked operation " + name);
    }

    private static System.Collections.IEnumerator NoWork()
    {
        yield break;
    }

    /// <summary>A row of the language table in the CH column.</summary>
    public void Language(int id, string text) => Root.m_MultiLanguageDict[id] = new Dictionary<string, string> { ["CH"] = text };

    private static void ResetNative()
    {
        NativeRuntime.Reset();
        CrashReportAgent.Reset();
        DesktopProcess.Reset();
    }

    private void OnLog(string message, string stackTrace, LogType type) => Logs.Add((message, type));

    /// <summary>
    /// The packaged content: the manifest bundle "StreamingAssets", the script bundles and the login scene's bundle (its
    /// "Root/Canvas/UpdateView" holder); every bundle is listed in the manifest.
    /// </summary>
    internal static void WritePackagedContent(string contentRoot, bool withLoginScene = true)
    {
        ScriptContent.CopyTo(ScriptContent.Build(Scripts), contentRoot);
        string manifestFile = Path.Combine(contentRoot, BundleFormat.ManifestBundleName);
        var built = Bundle.LoadFromFile(manifestFile)!;
        var manifest = built.LoadAsset<BundleManifest>(BundleFormat.ManifestAssetName)!;
        built.Unload(true);
        if (withLoginScene)
        {
            Directory.CreateDirectory(Path.Combine(contentRoot, "scenes"));
            manifest.Add("scenes/loginscene.gbundle", "0");
            new BundleWriter("scenes/loginscene.gbundle")
                .AddJson(ProjectManager.LoginSceneName, AssetKind.Scene, Update.LoginSceneFixture.SceneJson())
                .Save(Path.Combine(contentRoot, "scenes", "loginscene.gbundle"));
        }
        new BundleWriter(BundleFormat.ManifestBundleName)
            .Add(BundleFormat.ManifestAssetName, AssetKind.Manifest, manifest.ToJson())
            .Save(manifestFile);
    }

    /// <summary>The tiny game: its start notes each file; "Logic/Game" answers Game.OnInitOK with Util.OnLuaGameInitOK.</summary>
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["Main.lua"] = "Test.Record('Main.lua')\nfunction Main() Test.Record('Main') end\n",
        ["Logic/Network.lua"] = "Test.Record('Logic/Network')\nNetwork = {}\n",
        ["Logic/Game.lua"] = """
            Test.Record("Logic/Game")
            Game = {}
            function Game.OnInitOK(isSDK, a, b, isReLogin)
                Test.Record("OnInitOK " .. tostring(isSDK) .. " " .. tostring(a) .. " " .. tostring(b) .. " " .. tostring(isReLogin))
                Util.OnLuaGameInitOK(Game)
            end
            function Game.OnPreUpdateLua(text) Test.Record("OnPreUpdateLua " .. text) end
            function Game.OnStop(isRestart) Test.Record("OnStop " .. tostring(isRestart)) end
            function Game.OnPressBack() Test.Record("OnPressBack") end
            function Game.OnPressEnd() Test.Record("OnPressEnd") end
            function Game.OnScroll(v) Test.Record("OnScroll") end
            function Game.OnApplicationPause(paused) Test.Record("OnApplicationPause " .. tostring(paused)) end
            function Game.OnDestroy() Test.Record("OnDestroy") end
            function Game.ReLoginNow() Test.ReLogin(); Test.Record("after ReLogin, state alive " .. tostring(Test.Alive())) end
            """,
    };

    private void RegisterHooks()
    {
        HotFixRegistry.Start();
        Hook("Tessaril.Util.PostOssWeb", HotFixFlag.Instead, (_, a) =>
        {
            Posts.Add(((string)a[0]!, (string[]?)a[1] ?? Array.Empty<string>()));
            return Array.Empty<object?>();
        });
        Hook("Tessaril.Util.PostOssWeb_CallBack", HotFixFlag.Instead, (_, a) =>
        {
            Posts.Add(((string)a[0]!, (string[]?)a[2] ?? Array.Empty<string>()));
            return Array.Empty<object?>();
        });
        // The language table, the configuration query and its application pass here (their own tests drive them):
        // these tests put the rows and the configuration they need in place themselves.
        foreach (var step in m_ApplyConfig ? new[] { "ParseMultiLanguage", "LoadServerConfig" } : new[] { "ParseMultiLanguage", "LoadServerConfig", "CheckServerConfig" })
            Hook("ProjectManager." + step, HotFixFlag.Instead, (_, _) => new object?[] { NoWork() });
        Hook("ProjectManager.ShowPopBox", HotFixFlag.Instead, (_, a) =>
        {
            Prompts.Add(new Prompt((string)a[0]!, (string)a[1]!, (bool)a[2]!, (Action?)a[3], (string)a[5]!));
            return Array.Empty<object?>();
        });
    }

    /// <summary>A Lua manager made its state: the test functions go into it before any script runs.</summary>
    private void OnStateCreated(LuaManager manager)
    {
        RegisterHooks();
        var state = manager.lua!;
        int number = ++m_StateNumber;
        state.BeginModule("Test");
        state.RegFunction("Record", s =>
        {
            Script.Add(s.ToStringAt(1) ?? "");
            return 0;
        });
        state.RegFunction("ReLogin", _ =>
        {
            ProjectManager.Instance!.ReLogin();
            return 0;
        });
        state.RegFunction("Alive", s =>
        {
            s.PushBoolean(!state.IsDisposed);
            return 1;
        });
        state.EndModule();
        state.Disposing += _ => Script.Add("state " + number + " disposed");
        Script.Add("state " + number + " created");
    }

    public void Dispose()
    {
        if (BootRoot != null && !BootRoot.IsDestroyed) SceneObject.DestroyImmediate(BootRoot);
        EngineLog.MessageReceived -= OnLog;
        LuaManager.StateCreated -= OnStateCreated;
        HotFixRegistry.Clear();
        HotFixRegistry.Stop();
        ProjectManager.ResetSharedState();
        PlatformRoot.Reset();
        ResetNative();
        AppConst.ResetToDefaults();
        Host.Dispose();
        try { Directory.Delete(DataRoot, true); } catch (IOException) { }
    }

    private sealed class DelegateHook(Func<object?, object?[], object?[]> fn) : IHotFixFunction
    {
        public object?[] Invoke(object? self, object?[] args) => fn(self, args);
    }
}
