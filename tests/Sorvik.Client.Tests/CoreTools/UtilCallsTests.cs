// Calls into Lua by module and function name, the periodic memory clean-up and the root accessors.
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.CoreTools;

public sealed class UtilCallsTests : IDisposable
{
    private readonly ScratchDir m_Dir = new();
    private readonly HeadlessHost m_Host;
    private readonly SceneObject m_RootObject;
    private readonly LuaState m_Lua = new();
    private readonly Func<LuaManager, LuaState?>? m_StateOf = Util.LuaStateOf;

    public UtilCallsTests()
    {
        m_Host = new HeadlessHost(new HostOptions { DataRoot = m_Dir.Path });
        m_RootObject = new SceneObject("ProjectManager");
        // A bare root: disabled before its first frame, so it starts no launch.
        m_RootObject.AddComponent<ProjectManager>().Enabled = false;
        m_Host.RunFrames(1);
        Util.gcTimeTick = 0;
    }

    public void Dispose()
    {
        Util.LuaStateOf = m_StateOf;
        Util.gcTimeTick = 0;
        SceneObject.DestroyImmediate(m_RootObject);
        m_Lua.Dispose();
        m_Host.Dispose();
        m_Dir.Dispose();
    }

    private void AttachLuaManager()
    {
        var manager = m_RootObject.AddComponent<LuaManager>();
        ProjectManager.Instance!.m_LuaManager = manager;
        Util.LuaStateOf = m => ReferenceEquals(m, manager) ? m_Lua : null;
    }

    [Fact]
    public void CallMethod_returns_the_results_in_order()
    {
        AttachLuaManager();
        m_Lua.DoString("Game = {} function Game.Pair(a, b) return a + b, a .. ':' .. b, nil, true end");
        var results = Util.CallMethod("Game", "Pair", 2, 3);
        Assert.NotNull(results);
        Assert.Equal(4, results!.Length);
        Assert.Equal(5.0, Convert.ToDouble(results[0]));
        Assert.Equal("2:3", results[1]);
        Assert.Null(results[2]);
        Assert.Equal(true, results[3]);
    }

    [Fact]
    public void CallMethod_skips_what_does_not_exist_and_raises_a_lua_error()
    {
        Assert.Null(Util.CallMethod("Game", "OnStop", false));
        AttachLuaManager();
        Assert.Null(Util.CallMethod("Game", "OnStop", false));
        m_Lua.DoString("Game = {} function Game.OnStop() error('stopped badly') end");
        var e = Assert.Throws<LuaException>(() => Util.CallMethod("Game", "OnStop", true));
        Assert.Contains("stopped badly", e.Message);
    }

    [Fact]
    public void ClearMemory_runs_at_most_once_per_300_seconds_of_real_time()
    {
        AttachLuaManager();
        void At(double seconds)
        {
            m_Host.Clock.Advance(seconds - m_Host.Clock.RealtimeSinceStartup);
            Util.ClearMemory();
        }
        At(100);
        Assert.Equal(0f, Util.gcTimeTick);
        At(301);
        Assert.Equal(301f, Util.gcTimeTick, 0.01f);
        At(500);
        Assert.Equal(301f, Util.gcTimeTick, 0.01f);
        At(602);
        Assert.Equal(602f, Util.gcTimeTick, 0.01f);
    }

    [Fact]
    public void QuitGame_marks_the_root_and_asks_the_engine_to_quit()
    {
        var root = ProjectManager.Instance!;
        root.canQuitGame = false;
        Util.QuitGame();
        Assert.True(root.canQuitGame);
        Assert.True(m_Host.QuitRequested);
    }

    [Fact]
    public void The_root_accessors_read_the_root_at_the_call()
    {
        var root = ProjectManager.Instance!;
        var camera = new SceneObject("UICamera", m_RootObject).AddComponent<Camera>();
        root.m_UICamera = camera;
        Assert.Same(camera, Util.GetUICamera());
        var version = ProjectManager.m_Version_Data;
        ProjectManager.m_Version_Data = "1.2.3";
        try { Assert.Equal("1.2.3", Util.GetGameResVer()); }
        finally { ProjectManager.m_Version_Data = version; }
    }

    [Fact]
    public void The_environment_probes_and_the_manager_transform()
    {
        Assert.Same(m_RootObject.Transform, Util.GetManagerTran());
        Assert.Equal(0, Util.CheckRuntimeFile());
        Assert.True(Util.CheckEnvironment());
        Assert.False(Util.IsEdit());
    }
}
