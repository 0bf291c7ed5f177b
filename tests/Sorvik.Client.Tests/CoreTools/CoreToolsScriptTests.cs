// The file tool, the HTTP request object and the log recorder as the scripts see them through the generated registrations.
using System.Net;
using System.Text;
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.CoreTools;

public sealed class CoreToolsScriptTests : IDisposable
{
    private readonly ScratchDir m_Dir = new();
    private readonly HeadlessHost m_Host;
    private readonly LuaState m_Lua = new();

    public CoreToolsScriptTests()
    {
        m_Host = new HeadlessHost(new HostOptions { DataRoot = m_Dir["data"] });
        GameLogger.ResetForTests();
        LuaExportRegistry.Register(m_Lua);
    }

    public void Dispose()
    {
        m_Lua.Dispose();
        GameLogger.ResetForTests();
        m_Host.Dispose();
        m_Dir.Dispose();
    }

    [Fact]
    public void Scripts_use_the_file_tool_and_the_scrambling_tools()
    {
        FileTool.LastException = null;
        var path = m_Dir["s/t.txt"].Replace('\\', '/');
        var results = m_Lua.DoString($@"
            local p = '{path}'
            local ok = FileTool.WriteTextToFile(p, 'héllo', false)
            Util.XORResouce(p, 'k')
            Util.XORResouce(p, 'k')
            return ok, FileTool.readAllText(p, nil), FileTool.isExistFile(p), FileTool.getFileSize(p), FileTool.GetLastException()");
        Assert.Equal(true, results[0]);
        Assert.Equal("héllo", results[1]);
        Assert.Equal(true, results[2]);
        Assert.Equal(6.0, Convert.ToDouble(results[3]));
        Assert.Equal("", results[4]);
    }

    [Fact]
    public void Scripts_send_a_request_poll_it_and_receive_the_callback()
    {
        using var server = new LoopbackHttpServer((c, _) =>
        {
            var body = Encoding.UTF8.GetBytes("from server");
            c.Response.ContentLength64 = body.Length;
            c.Response.OutputStream.Write(body);
            c.Response.Close();
            return Task.CompletedTask;
        });
        m_Lua.DoString($@"
            done = false
            req = MyWebRequest.Get('{server.BaseUrl}/x')
            req.Timeout = 5
            req.Callback = function(r) done = r.isDone end
            req:SendWebRequest()");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!(bool)m_Lua.DoString("return done")[0]! && watch.Elapsed.TotalSeconds < 20)
        {
            m_Host.RunFrame();
            Thread.Sleep(1);
        }
        var results = m_Lua.DoString(@"
            local okHidden = pcall(function() return req.m_Request end)
            return done, req.error, req.downloadProgress, req:GetResponseHeader('Content-Length'), okHidden and req.m_Request ~= nil");
        Assert.Equal(true, results[0]);
        Assert.Null(results[1]);
        Assert.Equal(100.0, Convert.ToDouble(results[2]));
        Assert.Equal("11", results[3]);
        Assert.Equal(false, results[4]);
        var data = m_Lua.DoString("return req:GetData()")[0];
        Assert.Equal("from server", data is byte[] b ? Encoding.UTF8.GetString(b) : data);
    }

    [Fact]
    public void Scripts_read_the_recent_log_records_and_change_the_recorder_settings()
    {
        var rootObject = new SceneObject("ProjectManager");
        rootObject.AddComponent<ProjectManager>().Enabled = false;
        var logger = rootObject.AddComponent<GameLogger>();
        m_Host.RunFrames(1);
        logger.InitLog(false);
        EngineLog.Warning("seen by scripts");
        var results = m_Lua.DoString(@"
            GameLogger.MinLogMaxNum = 10
            local list = GameLogger.GetAllLogList()
            local r = list[0] or list[1]
            return r.msg, r.logID, r.firstLog, GameLogger.MinLogMaxNum");
        Assert.Equal("seen by scripts", results[0]);
        Assert.Equal(1.0, Convert.ToDouble(results[1]));
        Assert.Equal(true, results[2]);
        Assert.Equal(10, GameLogger.MinLogMaxNum);
        SceneObject.DestroyImmediate(rootObject);
    }

    [Fact]
    public void Scripts_scroll_a_list_and_read_animation_names_through_the_utility_library()
    {
        var viewport = new SceneObject("Viewport", asRect: true);
        viewport.RectTransform!.SizeDelta = new System.Numerics.Vector2(500, 500);
        var layout = new SceneObject("Layout", viewport, asRect: true);
        layout.RectTransform!.SizeDelta = new System.Numerics.Vector2(1090, 1090);
        var grid = layout.AddComponent<GridLayoutGroup>();
        grid.Spacing = new System.Numerics.Vector2(10, 10);
        for (int i = 0; i < 10; i++) new SceneObject("Cell" + i, layout, asRect: true);
        var panel = new SceneObject("Panel");
        panel.AddComponent<Animation>().AddClip(new AnimationClip("UI_FadeIn", 1f), "UI_FadeIn");
        m_Lua.DoString(@"
            function scroll(layout, panel)
                Util.ScrollListToIndex_V(layout, 5, 1, function() end)
                return Util.GetOpenAnimationName(panel), Util.GetCloseAnimationName(panel), Util.GetAnimationLength(panel, 'UI_FadeIn')
            end");
        var results = m_Lua.CallFunction("scroll", layout, panel)!;
        Assert.Equal("UI_FadeIn", results[0]);
        Assert.Null(results[1]);
        Assert.Equal(1.0, Convert.ToDouble(results[2]));
        m_Host.RunFrames(120);
        Assert.Equal(new System.Numerics.Vector3(0, 240, 0), layout.Transform.LocalPosition);
    }
}
