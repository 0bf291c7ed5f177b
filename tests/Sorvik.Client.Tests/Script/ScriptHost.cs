// Fixture of the script-host tests: a headless host on a temporary data root with a built script tree as its packaged
// content, a bare root (it starts no launch) with its object pools and the real "ReStartReset"/"ReLoginReset" tree,
// a runner for routines, and the log lines.
using System.Collections;
using Sorvik.Engine;
using Sorvik.Lua.HotFix;
using Tessaril;

namespace Sorvik.Client.Tests.Script;

internal sealed class ScriptHost : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Folder;
    public readonly ProjectManager Root;
    public readonly List<(string Message, LogType Type)> Logs = new();
    private readonly Runner m_Runner;

    /// <param name="tree">A built packaged-content tree copied in as the packaged content, or none.</param>
    /// <param name="prepare">Runs before the manager tree is built (switches its creation reads).</param>
    public ScriptHost(string? tree = null, Action? prepare = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "sorvik-scripthost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost(new HostOptions
        {
            DataRoot = Path.Combine(Folder, "data"),
            ContentRoot = ContentPath,
        });
        AppConst.ResetToDefaults();
        ProjectManager.ResetSharedState();
        LuaManager.ResetChangeFiles();
        HotFixRegistry.Clear();
        EngineLog.MessageReceived += OnLog;
        if (tree != null) ScriptContent.CopyTo(tree, ContentPath);
        prepare?.Invoke();

        var rootObject = new SceneObject("ProjectManager");
        Root = rootObject.AddComponent<ProjectManager>();
        Root.Enabled = false;
        Host.RunFrames(1);
        m_Runner = rootObject.AddComponent<Runner>();
        Root.m_ObjectPoolManage = rootObject.AddComponent<ObjectPoolManager>();
        Root.CreateManagerComponet_ReStartReset();
        Host.RunFrames(1);
    }

    public string ContentPath => Path.Combine(Folder, "content");

    public LuaManager Lua => LuaHelper.GetLuaManager()!;

    /// <summary>The loader of the current state.</summary>
    public LuaFileUtils Loader => (LuaFileUtils)Lua.lua!.Loader;

    /// <summary>
    /// Runs a routine as the launch does (inside a routine runner) to its end, driving frames while background bundle
    /// opens complete; its exception, or none.
    /// </summary>
    public Exception? Run(IEnumerator routine)
    {
        Exception? error = null;
        bool done = false;
        m_Runner.StartRoutine(Track(new CatchEnumerator(routine, null, e => error = e), () => done = true));
        FramesUntil(() => done);
        return error;
    }

    /// <summary>Drives frames until the condition holds; bounded by 20 s of real time for background work.</summary>
    public void FramesUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "condition not reached in 20 s");
            Host.RunFrames(1);
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Reads the bundle manifest as the launch does before the Lua start (it names the script bundles).</summary>
    public void ReadManifest()
    {
        var error = Run(LuaHelper.GetResManager()!.Initialize());
        Assert.True(error == null, "the manifest was not read: " + error);
    }

    /// <summary>Reads the manifest (in bundle mode), runs the Lua manager's start, and fails the test on an error.</summary>
    public void Start()
    {
        if (AppConst.LuaBundleMode && !AppConst.DebugMode) ReadManifest();
        var error = Run(Lua.Initialize());
        Assert.True(error == null, "Initialize failed: " + error);
    }

    /// <summary>Rebuilds "ReLoginReset" as a re-login does.</summary>
    public void ReLogin()
    {
        Root.CreateManagerComponet_ReLoginReset();
        Host.RunFrames(1);
    }

    /// <summary>A script value of the current state.</summary>
    public object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    public bool Logged(string text, LogType? type = null) =>
        Logs.Any(l => l.Message.Contains(text, StringComparison.Ordinal) && (type == null || l.Type == type));

    private void OnLog(string message, string stackTrace, LogType type) => Logs.Add((message, type));

    private static IEnumerator Track(IEnumerator inner, Action done)
    {
        try
        {
            yield return inner;
        }
        finally
        {
            done();
        }
    }

    public void Dispose()
    {
        if (!Root.SceneObject.IsDestroyed) SceneObject.DestroyImmediate(Root.SceneObject);
        EngineLog.MessageReceived -= OnLog;
        HotFixRegistry.Clear();
        LuaManager.ResetChangeFiles();
        ProjectManager.ResetSharedState();
        AppConst.ResetToDefaults();
        Host.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    private sealed class Runner : Component
    {
    }
}
