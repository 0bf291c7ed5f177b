// A headless host, a Lua state with the shell's script-facing classes and a test "Network" table, and a message
// dispatcher wired to both, for the dispatcher's tests; frames are driven by hand, real socket I/O is waited for by
// bounded polling.
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.Net;

internal sealed class NetFixture : IDisposable
{
    // The scripts' side: every call the dispatcher makes into Network is noted in `calls` as a flat record (nil as "nil").
    private const string NetworkScript = """
        calls = {}
        local function note(...)
            local t = { ... }
            for i = 1, select("#", ...) do if t[i] == nil then t[i] = "nil" end end
            calls[#calls + 1] = t
        end
        Network = {}
        function Network.OnReceiveServerMsg(m, f, buf) note("recv", m, f, buf) end
        function Network.SendMsgUnLock(id) note("unlock", id) end
        function Network.RecvServerMsgID(id) note("srvid", id) end
        function Network.OnConnect() note("connect") end
        function Network.OnDisconnect() note("disconnect") end
        function Network.OnConnectFail() note("connectfail") end
        function Network.SendMsg(a, id) note("sendmsg", a, id) end
        function Network.SendMsgLock(a, id) note("sendmsglock", a, id) end
        answers = {}
        function onAnswer(buf) answers[#answers + 1] = buf == nil and "nil" or buf end
        """;

    public readonly HeadlessHost Host = new();
    public readonly LuaState Lua = new(new LuaStateOptions { AddDefaultSearchPaths = false });
    public readonly NetworkManager Net;
    public readonly List<(string Text, LogType Type)> Log = new();
    private readonly SceneObject m_Root;
    private readonly string m_SocketAddress = AppConst.SocketAddress, m_Domain = AppConst.DomainAddress;
    private readonly int m_Port = AppConst.SocketPort;

    public NetFixture(string extraScript = "")
    {
        EngineLog.MessageReceived += (m, _, t) => Log.Add((m, t));
        LuaExportRegistry.Register(Lua);
        Lua.Start();
        Lua.DoString(NetworkScript + "\n" + extraScript);
        NetworkManager.Scripts = new LuaStateNetworkScripts(Lua);
        m_Root = new SceneObject("ReLoginReset");
        SceneObject.DontDestroyOnLoad(m_Root);
        Net = m_Root.AddComponent<NetworkManager>();
        Net.LaunchInitialize();
        Net.LuaInitialize();
    }

    public void UseServer(TestGameServer server)
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        AppConst.DomainAddress = "";
    }

    public LuaFunction Fn(string name) => Lua.GetFunction(name) ?? throw new InvalidOperationException(name);

    /// <summary>The Network calls so far, each as its name and arguments.</summary>
    public List<object?[]> Calls()
    {
        using var calls = Lua.GetTable("calls")!;
        return calls.ToArray().Select(c => ((LuaTable)c!).ToArray()).ToList();
    }

    public List<string> CallNames() => Calls().Select(c => (string)c[0]!).ToList();

    public List<object?> Answers()
    {
        using var answers = Lua.GetTable("answers")!;
        return answers.ToArray().ToList();
    }

    /// <summary>Runs frames until the condition holds; real I/O is given time between frames, within a bound.</summary>
    public void Pump(Func<bool> condition, string what, int maxMilliseconds = 20000)
    {
        var deadline = Environment.TickCount64 + maxMilliseconds;
        while (true)
        {
            Host.RunFrame();
            if (condition())
                return;
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("gave up waiting for " + what);
            Thread.Sleep(1);
        }
    }

    public void DestroyDispatcher() => SceneObject.DestroyImmediate(m_Root);

    public bool Logged(string text, LogType type) => Log.Any(l => l.Type == type && l.Text.Contains(text));

    public static ByteBuffer ServerPacket(string name, ushort requestId, ushort serverMsgId, byte[] payload) =>
        new(TestGameServer.ServerBody(name, requestId, serverMsgId, payload));

    public void Dispose()
    {
        if (!m_Root.IsDestroyed)
            SceneObject.DestroyImmediate(m_Root);
        NetworkManager.Scripts = ShellNetworkScripts.Instance;
        Host.Dispose();
        Lua.Dispose();
        AppConst.SocketAddress = m_SocketAddress;
        AppConst.SocketPort = m_Port;
        AppConst.DomainAddress = m_Domain;
    }
}
