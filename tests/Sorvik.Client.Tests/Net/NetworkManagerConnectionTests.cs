// The dispatcher over a real connection to a game server on 127.0.0.1: request and answer, server pushes, the loss
// of the connection, a failed connect, and a reconnect driven by the scripts that replays the resend cache.
using Tessaril;

namespace Sorvik.Client.Tests.Net;

public sealed class NetworkManagerConnectionTests : IDisposable
{
    private readonly TestGameServer m_Server = new();
    private readonly NetFixture m_F = new("""
        connects = 0
        lastAnswered = 0
        function Network.OnConnect()
            calls[#calls + 1] = { "connect" }
            connects = connects + 1
            if connects > 1 then net_resend(lastAnswered) end
        end
        function Network.OnDisconnect()
            calls[#calls + 1] = { "disconnect" }
            if reconnect then net_connect() end
        end
        function onFirst(buf) lastAnswered = 1 end
        """);

    public NetworkManagerConnectionTests()
    {
        m_F.UseServer(m_Server);
        m_F.Lua.BeginModule(null);
        m_F.Lua.RegFunction("net_connect", _ => { m_F.Net.SendConnect(); return 0; });
        m_F.Lua.RegFunction("net_resend", s => { m_F.Net.SendCacheBuffer((ushort)s.ToNumber(1)); return 0; });
        m_F.Lua.EndModule();
    }

    public void Dispose()
    {
        m_F.Dispose();
        m_Server.Dispose();
    }

    private NetworkManager Net => m_F.Net;

    private void Connect()
    {
        Net.SendConnect();
        m_F.Pump(() => m_F.CallNames().Contains("connect") && m_Server.Accepted == 1, "Network.OnConnect");
    }

    private static byte[] Echo(TestGameServer.ClientMessage m, ushort serverMsgId = 0) =>
        TestGameServer.ServerBody(m.Name + ".Res", m.RequestId, serverMsgId, m.Payload);

    [Fact]
    public void ARequestIsAnsweredThroughItsCallback()
    {
        m_Server.Answer = m => [Echo(m, 11)];
        Connect();
        Net.SendMessageData("Login", "hello"u8.ToArray(), m_F.Fn("onAnswer"), out ushort id);

        m_F.Pump(() => m_F.Answers().Count == 1, "the answer");
        var answer = Assert.IsType<ByteBuffer>(m_F.Answers()[0]);
        Assert.Equal("hello"u8.ToArray(), answer.ReadBytes());
        var sent = Assert.Single(m_Server.Received);
        Assert.Equal(("Login", id), (sent.Name, sent.RequestId));
        Assert.Equal(new[] { "connect", "unlock", "srvid" }, m_F.CallNames());
    }

    [Fact]
    public void ServerPushesReachOnReceiveServerMsg()
    {
        Connect();
        m_Server.Push(TestGameServer.ServerBody("Chat.OnMsg", 0, 3, "hi"u8.ToArray()));
        m_F.Pump(() => m_F.CallNames().Contains("recv"), "the push");
        var calls = m_F.Calls();
        Assert.Equal(new object?[] { "recv", "Chat", "OnMsg" }, calls[1][..3]);
        Assert.Equal("hi"u8.ToArray(), ((ByteBuffer)calls[1][3]!).ReadBytes());
        Assert.Equal(new object?[] { "srvid", 3.0 }, calls[2]);
    }

    [Fact]
    public void AServerCloseInTheMiddleOfAFrameReachesOnDisconnect()
    {
        Connect();
        var frame = TestGameServer.Frame(TestGameServer.ServerBody("Chat.Half", 0, 0, new byte[64]));
        m_Server.SendRaw(frame[..20]);
        m_Server.DropClient();

        m_F.Pump(() => m_F.CallNames().Contains("disconnect"), "Network.OnDisconnect");
        Assert.Equal(new[] { "connect", "disconnect" }, m_F.CallNames());
        Assert.True(Net.IsNoConnect());
    }

    [Fact]
    public void AConnectToAClosedPortReachesOnConnectFail()
    {
        AppConst.SocketPort = TestGameServer.ClosedPort();
        Net.SendConnect();
        m_F.Pump(() => m_F.CallNames().Count > 0, "an event");
        Assert.Equal(new[] { "connectfail" }, m_F.CallNames());
        Assert.True(Net.IsNoConnect());
    }

    [Fact]
    public void AReconnectByTheScriptsReplaysTheRequestsNotYetAnswered()
    {
        // The first connection answers only request 1; the second answers everything.
        m_Server.Answer = m => m.Connection == 2 || m.RequestId == 1 ? [Echo(m)] : [];
        m_F.Lua.DoString("reconnect = true");
        Net.OpenCacheSendBuffer(true);
        Connect();
        Net.SendMessageData("First", [1], m_F.Fn("onFirst"), out _);
        Net.SendMessageDataLock("Second", [2], null, out _);
        Net.SendMessageData("Third", [3], m_F.Fn("onAnswer"), out _);
        m_F.Pump(() => m_Server.Received.Count == 3 && (double)m_F.Lua.DoString("return lastAnswered")[0]! == 1,
            "three requests and the first answer");
        var firstFrames = Net.cacheSendBuffers.Select(b => b.dataBuffer).ToArray();

        m_Server.DropClient();
        m_F.Pump(() => m_F.Answers().Count == 1, "the third request answered on the new connection");

        var again = m_Server.Received.Where(m => m.Connection == 2).ToArray();
        Assert.Equal(new[] { ("Second", (ushort)2), ("Third", (ushort)3) }, again.Select(m => (m.Name, m.RequestId)));
        Assert.Equal(new[] { (byte)3 }, again[1].Payload);
        Assert.Equal(firstFrames[1..], Net.cacheSendBuffers.Select(b => b.dataBuffer));
        var calls = m_F.Calls();
        Assert.Contains(new object?[] { "sendmsglock", "nil", 2.0 }, calls);
        Assert.Contains(new object?[] { "sendmsg", "nil", 3.0 }, calls);
        Assert.Equal(2, m_F.CallNames().Count(n => n == "connect"));
        Assert.Equal(1, m_F.CallNames().Count(n => n == "disconnect"));
    }
}
