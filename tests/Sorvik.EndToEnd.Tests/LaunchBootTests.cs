// The client booted as the executable boots it: the boot scene, the root with its per-build fields, the whole launch.
using Sorvik.App;
using Sorvik.Engine;
using Sorvik.Native;
using Tessaril;

namespace Sorvik.EndToEnd.Tests;

public class LaunchBootTests
{
    [Fact]
    public void The_booted_client_runs_its_launch_to_the_run_state()
    {
        var dataRoot = Path.Combine(Path.GetTempPath(), "sorvik-e2e-" + Guid.NewGuid().ToString("N"));
        var errors = new List<string>();
        var steps = new List<string>();
        var all = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
            if (message.StartsWith("launchStep:", StringComparison.Ordinal)) steps.Add(message);
            all.Add(type + " " + message);
        }
        // Packaged content: the manifest bundle alone (no bundles listed).
        Directory.CreateDirectory(Path.Combine(dataRoot, "content"));
        new BundleWriter(BundleFormat.ManifestBundleName)
            .Add(BundleFormat.ManifestAssetName, AssetKind.Manifest, new BundleManifest().ToJson())
            .Save(Path.Combine(dataRoot, "content", BundleFormat.ManifestBundleName));
        AppConst.ResetToDefaults();
        ProjectManager.ResetSharedState();
        NativeRuntime.Reset();
        var host = new HeadlessHost(new HostOptions { DataRoot = dataRoot, ContentRoot = Path.Combine(dataRoot, "content") });
        EngineLog.MessageReceived += OnLog;
        try
        {
            var boot = BootScene.Create();
            var root = ClientBoot.Start(boot, BootScene.FindRoot()!);

            // Bundle opens finish on the thread pool: poll frames, bounded by real time.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!ProjectManager.IsRuning() && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                host.RunFrames(1);
                Thread.Yield();
            }
            Assert.True(ProjectManager.IsRuning(), string.Join("\n", all));
            host.RunFrames(1);

            Assert.Same(root, ProjectManager.Instance);
            Assert.Equal(EnSDKType.enSDKType_Pelion, root.SDKType);
            Assert.Equal(15, steps.Count);
            Assert.StartsWith("launchStep:(999)", steps[^1]);
            // The packaged content has no login-scene bundle: the step falls back to the packaged scene, and nothing fails.
            Assert.DoesNotContain(errors, e => e.Contains("启动失败!", StringComparison.Ordinal) || e.Contains("LauchStep_Exception", StringComparison.Ordinal));
            Assert.NotNull(root.m_Root_ReLoginReset!.GetComponent<LuaManager>());
            Assert.Equal(ProjectManager.LoginSceneName, SceneManager.ActiveScene.Name);
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
            host.Dispose();
            ProjectManager.ResetSharedState();
            NativeRuntime.Reset();
            AppConst.ResetToDefaults();
            try { Directory.Delete(dataRoot, true); } catch (IOException) { }
        }
    }
}
