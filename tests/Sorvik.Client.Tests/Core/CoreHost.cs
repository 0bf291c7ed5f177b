// Test fixture of the core tests: a headless host on a temporary data root, captured log lines, and a root object.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Core;

internal sealed class CoreHost : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataRoot;
    public readonly List<(string Message, LogType Type)> Logs = new();
    private SceneObject? m_RootObject;

    public CoreHost(NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork,
        RuntimePlatform platform = RuntimePlatform.Android)
    {
        DataRoot = Path.Combine(Path.GetTempPath(), "sorvik-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        Host = new HeadlessHost(new HostOptions
        {
            DataRoot = Path.Combine(DataRoot, "data"),
            ContentRoot = Path.Combine(DataRoot, "content"),
            Network = network,
            Platform = platform,
        });
        EngineLog.MessageReceived += OnLog;
        AppConst.ResetToDefaults();
        ProjectManager.m_RunState = ProjectManager.RunState.RunState_None;
        ProjectManager.m_LaunchStep = default;
    }

    /// <summary>
    /// Creates a bare root object (registered at its creation) and runs a frame. The component is disabled before its
    /// first frame, so it starts no launch: the core tests see only what they do themselves.
    /// </summary>
    public ProjectManager CreateRoot()
    {
        m_RootObject = new SceneObject("ProjectManager");
        var root = m_RootObject.AddComponent<ProjectManager>();
        root.Enabled = false;
        Host.RunFrames(1);
        Assert.Same(root, ProjectManager.Instance);
        return root;
    }

    /// <summary>Runs the action, lets queued log deliveries arrive, and returns the lines it produced.</summary>
    public List<(string Message, LogType Type)> Capture(Action action)
    {
        var start = Logs.Count;
        action();
        Host.RunFrames(1);
        return Logs.GetRange(start, Logs.Count - start);
    }

    private void OnLog(string message, string stackTrace, LogType type) => Logs.Add((message, type));

    public void Dispose()
    {
        if (m_RootObject != null && !m_RootObject.IsDestroyed) SceneObject.DestroyImmediate(m_RootObject);
        EngineLog.MessageReceived -= OnLog;
        ProjectManager.ResetSharedState();
        AppConst.ResetToDefaults();
        Host.Dispose();
        try { Directory.Delete(DataRoot, true); } catch (IOException) { }
    }
}
