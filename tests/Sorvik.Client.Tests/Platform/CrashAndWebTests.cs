// Tests of the crash-report setup and of the web-platform channel's start check.
using Sorvik.Engine;
using Sorvik.Native;
using Tessaril;

namespace Sorvik.Client.Tests.Platform;

/// <summary>
/// Each test builds its own PlatformHost, puts device or root values in place, then starts the code
/// under test and reads back what it left behind. The crash test goes through Bridge.InitPlatform
/// and inspects the static state of CrashReportAgent. The web test adds the component to the root's
/// scene object, calls Init itself and checks its return value, error text and log lines. Effects
/// that arrive later are checked only after p.Frames() has run.
/// </summary>
public class CrashAndWebTests
{
    [Fact]
    public void CrashAgentIsConfiguredWithTheDeviceIdAndThirteenExtras()
    {
        using var p = new PlatformHost(width: 1080, height: 2340);
        // The id is set before the bridge starts, because the start hands it to the agent as
        // UserId.
        p.Android.DeviceUniqueId = "dev-77";
        p.Bridge.InitPlatform();

        Assert.False(CrashReportAgent.DebugMode);
        Assert.True(CrashReportAgent.DefaultsConfigured);
        Assert.Equal((null, null, null, 0L), (CrashReportAgent.Channel, CrashReportAgent.Version, CrashReportAgent.User, CrashReportAgent.Delay));
        Assert.Equal(CrashLogLevel.Error, CrashReportAgent.AutoReportLevel);
        Assert.False(CrashReportAgent.AutoQuitApplication);
        Assert.True(CrashReportAgent.ExceptionHandlerEnabled);
        Assert.Equal("dev-77", CrashReportAgent.UserId);

        var report = CrashReportAgent.AssembleReport("crash");
        // The comparison covers order as well as names, so adding, renaming or moving an extra
        // breaks this list.
        Assert.Equal(
            new[] { "ScreenSolution", "deviceModel", "deviceName", "deviceType", "deviceUId", "gDId", "gDName", "gDVdr", "gDVer", "gDVdrID", "graphicsMemorySize", "systemMemorySize", "TembraVersion" },
            report.Extras.Keys);
        Assert.Equal("1080x2340", report.Extras["ScreenSolution"]);
        Assert.Equal("dev-77", report.Extras["deviceUId"]);
        Assert.Equal("Handheld", report.Extras["deviceType"]);
        Assert.Contains(CrashReportAgent.AgentLog, l => l.Text == "extra handler");
        Assert.Contains(CrashReportAgent.AgentLog, l => l.Text == "Package extra data" && l.Level == CrashLogLevel.Info);

        // Logged errors are reported automatically, with the extras of that moment.
        EngineLog.Error("something broke");
        EngineLog.Warning("only a warning");
        p.Frames();
        // The frames must run before the reports are read. With AutoReportLevel at Error, the
        // warning leaves no report.
        Assert.Contains(CrashReportAgent.Reports, r => r.Message == "something broke");
        Assert.DoesNotContain(CrashReportAgent.Reports, r => r.Message == "only a warning");

        // A second bridge start configures the agent again with the same callback object.
        var callback = CrashReportAgent.ExtrasHandler;
        p.Bridge.InitPlatform();
        // Assert.Same compares references, so a new delegate made at each start would fail even if
        // it did the same work.
        Assert.Same(callback, CrashReportAgent.ExtrasHandler);
    }

    [Theory]
    [InlineData("", "", false)]
    [InlineData("https://game.example/a", "", false)]
    [InlineData("", "data", false)]
    [InlineData("https://game.example/a", "data", true)]
    public void WebChannelNeedsBothUrlTexts(string url, string urlData, bool ok)
    {
        using var p = new PlatformHost();
        p.Root.s_web360URL = url;
        p.Root.s_web360URLData = urlData;
        var web = p.Root.SceneObject.AddComponent<WebGLGameManager>();
        Assert.Equal(ok, web.Init());
        Assert.Equal(ok ? "" : "请刷新网页重新进入游戏", web.errorMsg);
        // The link back to the manager is expected in all four rows, including those where Init
        // refuses.
        Assert.Same(web, web.msghandler!.manager);
        p.Frames();
        Assert.Equal(2, p.Logs.Count(l => l.Message.StartsWith("s_arguments360URL:")));
        Assert.Equal(!ok, p.Logged("Web360游戏参数错误: 没有接收到URL", LogType.Error));
    }
}
