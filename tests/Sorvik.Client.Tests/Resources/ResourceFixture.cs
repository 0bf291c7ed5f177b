// Test fixture of the resource tests: a headless host over the built content, a resource manager, log lines, frame waits.
using System.Collections;
using Sorvik.Engine;
using Sorvik.Native;
using Tessaril;

namespace Sorvik.Client.Tests.Resources;

/// <summary>
/// A phone-layout host whose packaged content is <see cref="ResourceContent"/>, with a data directory and a packaged
/// resources folder of its own, the bundle head set, and a resource manager on "ReLoginReset". Waits for background
/// opens drive frames until a condition holds, bounded in real time.
/// </summary>
internal sealed class ResourceFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Root;
    public readonly ResourceManager Manager;
    public readonly List<(string Message, LogType Type)> Logs = new();
    private readonly SceneObject m_Reset;
    private SceneObject? m_RootObject;

    public ResourceFixture()
    {
        string content = ResourceContent.StreamingAssets;
        Root = Path.Combine(Path.GetTempPath(), "sorvik-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ResourcesRoot);
        Host = new HeadlessHost(new HostOptions
        {
            DataRoot = Path.Combine(Root, "data"),
            ContentRoot = content,
            ResourcesRoot = ResourcesRoot,
            Platform = RuntimePlatform.Android,
        });
        EngineLog.MessageReceived += OnLog;
        AppConst.ResetToDefaults();
        AppConst.AssetBundleOffset = ResourceContent.Head;
        ProjectManager.m_RunState = ProjectManager.RunState.RunState_None;
        ProjectManager.m_LaunchStep = default;
        ProjectManager.m_LaunchError = false;
        DeliveryManager.ResetForTests();
        AssetPackDelivery.Reset();
        m_Reset = new SceneObject("ReLoginReset");
        SceneObject.DontDestroyOnLoad(m_Reset);
        Manager = m_Reset.AddComponent<ResourceManager>();
    }

    public string ResourcesRoot => Path.Combine(Root, "resources");

    /// <summary>The data directory (ends with "/").</summary>
    public static string DataDir => Util.DataPath;

    /// <summary>A bare root (its launch never starts), for the per-build fields and the launch error report.</summary>
    public ProjectManager CreateRoot()
    {
        m_RootObject = new SceneObject("ProjectManager");
        var root = m_RootObject.AddComponent<ProjectManager>();
        root.Enabled = false;
        Host.RunFrames(1);
        return root;
    }

    /// <summary>Runs frames until the condition holds; fails after 20 s of real time.</summary>
    public void Drive(Func<bool> condition, string what = "the condition")
    {
        long deadline = Environment.TickCount64 + 20000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("gave up waiting for " + what);
            Host.RunFrames(1);
        }
    }

    /// <summary>Runs a routine on the manager to its end.</summary>
    public void Run(IEnumerator routine, string what = "the routine")
    {
        var r = Manager.StartRoutine(routine);
        Drive(() => r.IsDone, what);
    }

    /// <summary>Reads the manifest.</summary>
    public void Initialize() => Run(Manager.Initialize(), "the manifest");

    /// <summary>Queues a load and drives frames until its shell callback has run; returns the loaded objects.</summary>
    public object?[] Load<T>(string abName, params string[] assetNames) where T : class
    {
        object?[]? got = null;
        Manager.LoadAsset<T>(abName, assetNames, objs => got = objs, null);
        Drive(() => got != null, "the assets of " + abName);
        return got!;
    }

    /// <summary>The reference count of an open bundle, or null when it is not open.</summary>
    public int? Count(string manifestPath) =>
        Manager.m_LoadedAssetBundles.TryGetValue(manifestPath, out var info) ? info.m_ReferencedCount : null;

    /// <summary>Writes a bundle into the data directory under its manifest path, with the head.</summary>
    public static void WriteDataBundle(string name, BundleWriter writer) => writer.Save(DataDir + name, ResourceContent.Head);

    /// <summary>Log lines containing the text.</summary>
    public List<string> Lines(string text) => Logs.Where(l => l.Message.Contains(text, StringComparison.Ordinal)).Select(l => l.Message).ToList();

    private void OnLog(string message, string stackTrace, LogType type) => Logs.Add((message, type));

    public void Dispose()
    {
        if (!m_Reset.IsDestroyed) SceneObject.DestroyImmediate(m_Reset);
        if (m_RootObject != null && !m_RootObject.IsDestroyed) SceneObject.DestroyImmediate(m_RootObject);
        EngineLog.MessageReceived -= OnLog;
        DeliveryManager.ResetForTests();
        AssetPackDelivery.Reset();
        ProjectManager.m_RunState = ProjectManager.RunState.RunState_None;
        ProjectManager.m_LaunchStep = default;
        ProjectManager.m_LaunchError = false;
        AppConst.ResetToDefaults();
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
