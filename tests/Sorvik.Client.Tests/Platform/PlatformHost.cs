// Test fixture of the platform tests: a headless host, the simulated native side, a root object, scripts and prompts.
using Sorvik.Engine;
using Sorvik.Lua;
using Sorvik.Native;
using Tessaril;

namespace Sorvik.Client.Tests.Platform;

/// <summary>
/// One per test. The root object carries the bridge; a Lua state stands for the scripts (calls by name go to it);
/// the prompt box records what it was asked to show; quitting is recorded instead of ending the host.
/// </summary>
internal sealed class PlatformHost : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataRoot;
    public readonly SimulatedAndroid Android;
    public readonly SimulatedPushService Push;
    public readonly LuaState Lua;
    public readonly List<(string Message, LogType Type)> Logs = new();
    public readonly List<(string Title, string Content, bool IsSingle, Action? Right, Action? Left, string RightText, string LeftText)> Prompts = new();
    public int Quits;
    public readonly ProjectManager Root;

    public PlatformHost(int width = 1600, int height = 900, EnSDKType sdkType = EnSDKType.enSDKType_Pelion)
    {
        DataRoot = Path.Combine(Path.GetTempPath(), "sorvik-platform-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        Host = new HeadlessHost(new HostOptions
        {
            DataRoot = Path.Combine(DataRoot, "data"),
            ContentRoot = Path.Combine(DataRoot, "content"),
            Width = width,
            Height = height,
        });
        EngineLog.MessageReceived += OnLog;
        AppConst.ResetToDefaults();
        NativeRuntime.Reset();
        CrashReportAgent.Reset();
        DesktopProcess.Reset();
        StatusBar.Reset();
        PlatformRoot.Reset();
        Android = SimulatedAndroid.Install();
        Android.RestartHandler = _ => { };
        Push = SimulatedPushService.Install();

        Lua = new LuaState();
        PlatformRoot.PopBox = (t, c, s, r, l, rt, lt) => Prompts.Add((t, c, s, r, l, rt, lt));
        PlatformRoot.Quit = () => Quits++;

        var rootObject = new SceneObject("ProjectManager");
        Root = rootObject.AddComponent<ProjectManager>();
        // A bare root: disabled before its first frame, so it starts no launch of its own.
        Root.Enabled = false;
        Root.SDKType = sdkType;
        Host.RunFrames(1);
        Assert.Same(Root, ProjectManager.Instance);
        // The root's creation reports itself (telemetry carries the device id, which starts the bridge): the tests
        // start from a bridge that nothing has asked yet.
        if (Root.m_PlatformBridgeManager != null) SceneObject.DestroyImmediate(Root.m_PlatformBridgeManager);
        Root.m_PlatformBridgeManager = null;
        NativeRuntime.Reset();
        Android = SimulatedAndroid.Install();
        Android.RestartHandler = _ => { };
        Push = SimulatedPushService.Install();
        // The scripts: the root's Lua manager answers with this state.
        Root.m_LuaManager = rootObject.AddComponent<LuaManager>();
        Util.LuaStateOf = _ => Lua;
    }

    public PlatformBridgeManager Bridge => LuaHelper.GetPlatformBridgeManager()!;

    /// <summary>Lets queued callbacks and log deliveries arrive.</summary>
    public void Frames(int n = 2) => Host.RunFrames(n);

    public bool Logged(string text, LogType? type = null) => Logs.Any(l => l.Message.Contains(text) && (type == null || l.Type == type));

    public IEnumerable<NativeCall> Calls(string method) => NativeRuntime.CallsOf(method);

    private void OnLog(string message, string stackTrace, LogType type) => Logs.Add((message, type));

    public void Dispose()
    {
        if (!Root.SceneObject.IsDestroyed) SceneObject.DestroyImmediate(Root.SceneObject);
        EngineLog.MessageReceived -= OnLog;
        Util.LuaStateOf = null;
        Lua.Dispose();
        PlatformRoot.Reset();
        NativeRuntime.Reset();
        CrashReportAgent.Reset();
        DesktopProcess.Reset();
        AppConst.ResetToDefaults();
        Host.Dispose();
        try { Directory.Delete(DataRoot, true); } catch (IOException) { }
    }
}
