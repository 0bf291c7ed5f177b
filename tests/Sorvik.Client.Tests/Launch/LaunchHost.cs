// Fixture of the launch tests: a headless host on a temporary data root, the boot scene with the shell's root, a
// packaged login scene with its update-screen holder, a stand-in script host that runs a tiny script bundle per
// "ReLoginReset", and recorders of the telemetry posts and prompts (through the script hook, whatever their bodies).
using System.Diagnostics;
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
    /// <summary>What the scripts and the stand-in script host did, in order ("state 1 created", "OnInitOK ...").</summary>
    public readonly List<string> Script = new();
    /// <summary>Run state seen at each frame end.</summary>
    public readonly List<ProjectManager.RunState> States = new();
    /// <summary>The simulated native layer; its restart only records the delay.</summary>
    public readonly SimulatedAndroid Android;
    public SceneObject BootRoot = null!;
    public ProjectManager Root = null!;

    public sealed record Prompt(string Title, string Content, bool IsSingle, Action? Right, string RightText);

    private static byte[]? s_ScriptBundle;
    private int m_StateNumber;

    /// <param name="withLoginScene">Whether the packaged bundles hold the login scene.</param>
    public LaunchHost(bool withLoginScene = true)
    {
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
        foreach (var step in new[] { "ParseMultiLanguage", "LoadServerConfig", "CheckServerConfig" })
            Hook("Tessaril.ProjectManager." + step, HotFixFlag.Instead, (_, _) => new object?[] { NoWork() });
        Hook("Tessaril.ProjectManager.ShowPopBox", HotFixFlag.Instead, (_, a) =>
        {
            Prompts.Add(new Prompt((string)a[0]!, (string)a[1]!, (bool)a[2]!, (Action?)a[3], (string)a[5]!));
            return Array.Empty<object?>();
        });
        // The stand-in script host joins every rebuilt "ReLoginReset", as the Lua manager would create its state there.
        Hook("Tessaril.ProjectManager.CreateManagerComponet_ReLoginReset", HotFixFlag.After, (self, _) =>
        {
            var host = ((ProjectManager)self!).m_Root_ReLoginReset!.AddComponent<ScriptHostStandIn>();
            host.Fixture = this;
            host.Open(ScriptBundle());
            return Array.Empty<object?>();
        });
        Util.LuaStateOf = manager => manager.SceneObject.GetComponent<ScriptHostStandIn>()?.State;

        SceneManager.RegisterPackagedScene(ProjectManager.LoginSceneName, _ =>
        {
            var root = new SceneObject("Root");
            var canvas = new SceneObject("Canvas", root, asRect: true);
            new SceneObject("UpdateView", canvas, asRect: true);
        });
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
    /// The packaged content: the manifest bundle "StreamingAssets", the script bundle and the login scene's bundle (its
    /// "Root/Canvas/UpdateView" holder); every bundle is listed in the manifest.
    /// </summary>
    internal static void WritePackagedContent(string contentRoot, bool withLoginScene = true)
    {
        Directory.CreateDirectory(Path.Combine(contentRoot, "lua"));
        Directory.CreateDirectory(Path.Combine(contentRoot, "scenes"));
        var manifest = new BundleManifest();
        manifest.Add("lua/code.gbundle", "0");
        File.WriteAllBytes(Path.Combine(contentRoot, "lua", "code.gbundle"), ScriptBundle());
        if (withLoginScene)
        {
            manifest.Add("scenes/loginscene.gbundle", "0");
            new BundleWriter("scenes/loginscene.gbundle")
                .AddJson(ProjectManager.LoginSceneName, AssetKind.Scene, LoginSceneJson)
                .Save(Path.Combine(contentRoot, "scenes", "loginscene.gbundle"));
        }
        new BundleWriter(BundleFormat.ManifestBundleName)
            .Add(BundleFormat.ManifestAssetName, AssetKind.Manifest, manifest.ToJson())
            .Save(Path.Combine(contentRoot, BundleFormat.ManifestBundleName));
    }

    private const string LoginSceneJson = """
        {"name":"LoginScene","roots":[{"name":"Root","children":[{"name":"Canvas","rect":true,"children":[{"name":"UpdateView","rect":true}]}]}]}
        """;

    /// <summary>The tiny script bundle: "Game" as LuaJIT bytecode, answering Game.OnInitOK with Util.OnLuaGameInitOK.</summary>
    private static byte[] ScriptBundle()
    {
        if (s_ScriptBundle != null) return s_ScriptBundle;
        var dir = Path.Combine(Path.GetTempPath(), "sorvik-launch-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var source = Path.Combine(dir, "Game.lua");
            var output = Path.Combine(dir, "Game.bytes");
            File.WriteAllText(source, GameScript);
            var psi = new ProcessStartInfo("luajit") { RedirectStandardError = true };
            psi.ArgumentList.Add("-b");
            psi.ArgumentList.Add(source);
            psi.ArgumentList.Add(output);
            using (var p = Process.Start(psi)!)
            {
                var err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, "luajit -b failed: " + err);
            }
            s_ScriptBundle = new BundleWriter("lua/code.gbundle").Add("Game.bytes", AssetKind.Text, File.ReadAllBytes(output)).ToBytes();
            return s_ScriptBundle;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private const string GameScript = """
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
        """;

    public void Dispose()
    {
        if (BootRoot != null && !BootRoot.IsDestroyed) SceneObject.DestroyImmediate(BootRoot);
        EngineLog.MessageReceived -= OnLog;
        HotFixRegistry.Clear();
        HotFixRegistry.Stop();
        Util.LuaStateOf = _ => null;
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

    /// <summary>
    /// Stands in for the Lua manager's state: created with "ReLoginReset", it opens the script bundle, runs "Game" and
    /// offers the scripts Util.OnLuaGameInitOK and a few test calls; its state ends with its object.
    /// </summary>
    internal sealed class ScriptHostStandIn : Component
    {
        public LaunchHost Fixture = null!;
        public LuaState? State;
        public int Number;

        public void Open(byte[] bundleBytes)
        {
            Number = ++Fixture.m_StateNumber;
            State = new LuaState(new LuaStateOptions { AddDefaultSearchPaths = false });
            var fixture = Fixture;
            State.BeginModule("Util");
            State.RegFunction("OnLuaGameInitOK", s =>
            {
                Util.OnLuaGameInitOK((LuaTable)s.ToObject(1)!);
                return 0;
            });
            State.EndModule();
            State.BeginModule("Test");
            State.RegFunction("Record", s =>
            {
                fixture.Script.Add(s.ToStringAt(1) ?? "");
                return 0;
            });
            State.RegFunction("ReLogin", _ =>
            {
                ProjectManager.Instance!.ReLogin();
                return 0;
            });
            var own = State;
            State.RegFunction("Alive", s =>
            {
                s.PushBoolean(!own.IsDisposed);
                return 1;
            });
            State.EndModule();
            var bundle = Bundle.LoadFromMemory(bundleBytes, 0, "lua/code.gbundle")!;
            try
            {
                var script = bundle.LoadAsset<TextAsset>("Game")!;
                State.DoBuffer(script.Data.Span, "@Logic/Game.lua");
            }
            finally
            {
                bundle.Unload(true);
            }
            fixture.Script.Add("state " + Number + " created");
        }

        protected override void OnDestroy()
        {
            State?.Dispose();
            Fixture.Script.Add("state " + Number + " disposed");
        }
    }
}
