// One start of the client as the executable starts it (boot scene, the root with its per-build fields, the whole
// launch) on the headless host (or in the window under the X server), frames driven as fast as they run, over a data root that outlives the run so a
// second start can find what the first one left.
using System.Diagnostics;
using Sorvik.App;
using Sorvik.Engine;
using Sorvik.Native;
using Tessaril;

namespace Sorvik.EndToEnd.Tests;

internal sealed class ClientRun : IDisposable
{
    public readonly EngineHost Engine;
    public readonly List<(string Message, LogType Type)> Logs = new();
    public readonly ProjectManager Root;

    /// <param name="dataRoot">Per-user data root (kept after the run).</param>
    /// <param name="configUrl">Base URL of the configuration server (the client's list holds only it).</param>
    /// <param name="window">Run in the window host (shown, so the X server's pointer reaches it) in place of the headless one.</param>
    public ClientRun(ClientWorld world, string dataRoot, string configUrl, bool window = false)
    {
        AppConst.ResetToDefaults();
        ProjectManager.ResetSharedState();
        PlatformRoot.Reset();
        ResetNative();
        var options = new HostOptions { DataRoot = dataRoot, ContentRoot = world.Content.Packaged.StreamingAssetsPath };
        Engine = window ? new RaylibHost(options) : new HeadlessHost(options);
        // The simulated native layer must never restart the test process.
        SimulatedAndroid.Install().RestartHandler = _ => Logs.Add(("restart asked", LogType.Log));
        SimulatedPushService.Install();
        EngineLog.MessageReceived += OnLog;
        AppConst.WebUrlList = [configUrl];
        var boot = BootScene.Create();
        Root = ClientBoot.Start(boot, BootScene.FindRoot()!);
    }

    /// <summary>The headless host (not for a window run).</summary>
    public HeadlessHost Host => (HeadlessHost)Engine;

    public IEnumerable<(string Message, LogType Type)> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert);

    public bool Logged(string text) => Logs.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Runs frames until the condition holds. Servers answer in real time, so the loop yields the processor between
    /// frames; it fails after <paramref name="seconds"/> of real time, naming what it waited for and the last errors.
    /// </summary>
    public void Until(Func<bool> condition, string what, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                string errors = string.Join("\n", Errors.TakeLast(8).Select(e => "  " + e.Message));
                string tail = string.Join("\n", Logs.TakeLast(12).Select(e => "  " + e.Message));
                throw new Xunit.Sdk.XunitException($"not reached within {seconds} s: {what}\nerrors:\n{errors}\nlast log lines:\n{tail}");
            }
            Engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The object at a "/" path (the first part a root object's name), active or not; null when missing.</summary>
    public static SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.Name != first) continue;
                var found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
                if (found != null) return found;
            }
        }
        var boot = BootScene.FindRoot();
        return boot != null && path.StartsWith(boot.Name + "/", StringComparison.Ordinal) ? boot.Find(path[(boot.Name.Length + 1)..]) : null;
    }

    /// <summary>The text of the label at the path, or null.</summary>
    public static string? Text(string path) => Find(path)?.GetComponent<Text>()?.Value;

    private void OnLog(string message, string stackTrace, LogType type) => Logs.Add((message, type));

    private static void ResetNative()
    {
        NativeRuntime.Reset();
        CrashReportAgent.Reset();
        DesktopProcess.Reset();
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        Engine.Dispose();
        ProjectManager.ResetSharedState();
        PlatformRoot.Reset();
        ResetNative();
        AppConst.ResetToDefaults();
    }
}
