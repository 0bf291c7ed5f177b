// The script-facing surface checked row by row inside the running shell: after the launch hands over, after a re-login
// and after a restart (each a new Lua state with its own registrations), then class-style Game and Network tables
// whose functions the shell finds through their metatables, the quit that ends the root with Game.OnDestroy, and the
// functions the shell calls by name during the run.
using Sorvik.EndToEnd.Tests;
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Conformance.Tests;

[Collection(ClientCollection.Name)]
public sealed class SurfaceTests : IDisposable
{
    private const string Panel = "Root/Canvas/UpdateView/DengLuZuJian/LoginPanel";

    private readonly ClientWorld m_World;
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "sorvik-surface-" + Guid.NewGuid().ToString("N"));

    public SurfaceTests(ClientWorld world) => m_World = world;

    public void Dispose()
    {
        try { Directory.Delete(m_Data, true); } catch (IOException) { }
    }

    private static string Source(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "surface", file));

    private static bool Answered() => ClientRun.Text(Panel + "/Answer")?.Contains("服务器回答", StringComparison.Ordinal) == true;

    private static LuaState Lua() => LuaHelper.GetLuaManager()!.GetLuaState()!;

    /// <summary>Script functions the shell calls by name in this run, and the log line the sample game writes in each.</summary>
    private static readonly (string Name, string Evidence)[] Callbacks =
    {
        ("Main", "示例游戏: Main"),
        ("Game.OnInitOK", "示例游戏: OnInitOK isSDK="),
        ("Game.OnInitOK after a re-login", "isReLogin=true"),
        ("Game.OnStop at a re-login", "示例游戏: OnStop isRestart=false"),
        ("Game.OnStop at a restart", "示例游戏: OnStop isRestart=true"),
        ("Game.OnPreUpdateLua", "预更新脚本已通过签名校验"),
        ("Network.OnConnect", "已连接游戏服务器"),
        ("Network.OnReceiveServerMsg", "服务器消息 "),
        ("Game.OnDestroy", "示例游戏: OnDestroy"),
    };

    /// <summary>Every row of the surface against the current Lua state; the failures name the row and the names.</summary>
    private static void AssertSurface(string when)
    {
        LuaState lua = Lua();
        using var rows = (LuaTable)lua.DoString(Source("Surface.lua"), "=Surface.lua")[0]!;
        object?[] result = lua.DoString(Source("Check.lua"), "=Check.lua", rows);
        using var failures = (LuaTable)result[0]!;
        Assert.True((double)result[1]! >= 60, "the surface has fewer rows than expected: " + result[1]);
        string[] lines = failures.ToArray().Select(f => (string)f!).ToArray();
        Assert.True(lines.Length == 0, when + ", rows that fail:\n" + string.Join("\n", lines));
    }

    [Fact]
    public void Every_row_holds_after_the_launch_after_a_re_login_and_after_a_restart_and_the_quit_ends_the_game()
    {
        using var servers = m_World.StartServers();
        using var run = new ClientRun(m_World, m_Data, servers.ConfigUrl);
        // the sample game greets the server through Tessaril.NetworkManager and Tessaril.ByteBuffer
        run.Until(Answered, "the game server's answer of the first launch");
        AssertSurface("after the launch");

        SceneObject first = ClientRun.Find(Panel)!;
        run.Root.ReLogin();
        run.Until(() => ClientRun.Find(Panel) is { } p && p != first && Answered() && ProjectManager.IsRuning(), "the answer after the re-login");
        AssertSurface("after a re-login");

        SceneObject second = ClientRun.Find(Panel)!;
        run.Root.ReStart();
        run.Until(() => ClientRun.Find(Panel) is { } p && p != second && Answered() && ProjectManager.IsRuning(), "the answer after the restart");
        AssertSurface("after a restart");

        // Class-style tables: every function inherited through a metatable. The shell binds them again and finds the
        // inherited ones; a new connection's welcome reaches the inherited Network.OnReceiveServerMsg.
        Lua().DoString("""
            local gameBase, netBase = Game, Network
            seenServerMsg = nil
            local NetClass = setmetatable({ OnReceiveServerMsg = function(m, f, buffer)
              seenServerMsg = m .. "." .. f
              return netBase.OnReceiveServerMsg(m, f, buffer)
            end }, { __index = netBase })
            Network = setmetatable({}, { __index = NetClass })
            Game = setmetatable({}, { __index = gameBase })
            Util.OnLuaGameInitOK(Game)
            local net = Tessaril.NetworkManager.Instance
            net:CloseConnect()
            net:SendConnect()
            """);
        run.Until(() => Lua().DoString("return seenServerMsg")[0] is string, "a server message through the inherited Network function");
        Assert.Equal(Sorvik.DevServer.GameServer.WelcomeName, Lua().DoString("return seenServerMsg")[0]);

        Application.Quit();
        run.Until(() => run.Host.IsQuitting, "the quit");
        Assert.True(run.Logged("示例游戏: OnDestroy"), "Game.OnDestroy (inherited through the metatable) did not run at quit");

        // the functions the shell called by name during the run, each seen by what the sample game does in it
        string[] missed = Callbacks.Where(c => !run.Logged(c.Evidence)).Select(c => c.Name + " (\"" + c.Evidence + "\")").ToArray();
        Assert.True(missed.Length == 0, "callbacks the shell did not make: " + string.Join(", ", missed));
        Assert.Null(ProjectManager.Instance);
        // the one error line expected: the probe's refused event with an odd pair list, once per state
        Assert.DoesNotContain(run.Errors, e => e.Message != "参数数量错误");
    }
}
