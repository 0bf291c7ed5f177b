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
            if connects > 1 then NetworkManager.Instance:SendCacheBuffer(lastAnswered) end
        end
        function Network.OnDisconnect()
            calls[#calls + 1] = { "disconnect" }
            if reconnect then NetworkManager.Instance:SendConnect() end
        end
        function sendThree()
            local net = NetworkManager.Instance
            local first
            _, first = net:SendMessageData("First", "\1", function(buf) lastAnswered = first end)
            net:SendMessageDataLock("Second", "\2", nil)
            net:SendMessageData("Third", "\3", onAnswer)
        end
        """);

    public NetworkManagerConnectionTests()
    {
        m_F.UseServer(m_Server);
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
        m_F.Lua.DoString("""
            reconnect = true
            NetworkManager.Instance:OpenCacheSendBuffer(true)
            NetworkManager.Instance:SendConnect()
            """);
        m_F.Pump(() => m_F.CallNames().Contains("connect"), "Network.OnConnect");
        m_F.Lua.DoString("sendThree()");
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
        Assert.Equal("\u0003", ((ByteBuffer)m_F.Answers()[0]!).ReadString());
    }

    [Fact]
    public void ScriptsReadTheAnswerWithTheBufferOperations()
    {
        m_Server.Answer = m => [TestGameServer.ServerBody("Bag.Res", m.RequestId, 0, [5, 0, 0, 0, .. "sword"u8, 7, 0, 0, 0])];
        m_F.Lua.DoString("""
            NetworkManager.Instance:SendConnect()
            function Network.OnConnect()
                local out = ByteBuffer.New()
                out:WriteString("bag")
                NetworkManager.Instance:SendMessageData("Bag.Get", out:ToBytes(), function(buf)
                    local payload = ByteBuffer.New(buf:ReadBytes())
                    item, count = payload:ReadString(), payload:ReadInt()
                end)
            end
            """);
        m_F.Pump(() => m_F.Lua.DoString("return count")[0] != null, "the answer read by the script");
        Assert.Equal(new object?[] { "sword", 7.0 }, m_F.Lua.DoString("return item, count"));
        Assert.Equal(new byte[] { 3, 0, (byte)'b', (byte)'a', (byte)'g' }, m_Server.Received.Single().Payload);
    }

    // The server answers and closes at once, while the scripts are still busy with the message before: the answer
    // and the loss both arrive after the frame took its packets, and the answer is dispatched before the loss.
    [Fact]
    public void AnAnswerSentJustBeforeTheServerClosesIsDispatchedBeforeTheLoss()
    {
        m_F.Lua.BeginModule(null);
        m_F.Lua.RegFunction("kick_and_wait", _ =>
        {
            m_Server.Push(TestGameServer.ServerBody("Login.Kick", 0, 0, "bye"u8.ToArray()));
            m_Server.DropClient();
            Wait.Until(() => Net.sEvents.Count > 0, "the loss to be queued");
            return 0;
        });
        m_F.Lua.EndModule();
        m_F.Lua.DoString("""
            function Network.OnReceiveServerMsg(m, f, buf)
                calls[#calls + 1] = { "recv", f, buf:ReadString() }
                if f == "Hello" then kick_and_wait() end
            end
            """);
        Net.LuaInitialize();
        Connect();
        m_Server.Push(TestGameServer.ServerBody("Login.Hello", 0, 0, "hi"u8.ToArray()));

        m_F.Pump(() => m_F.CallNames().Contains("disconnect"), "Network.OnDisconnect");
        Assert.Equal(new[] { "connect", "recv", "recv", "disconnect" }, m_F.CallNames());
        Assert.Equal(new object?[] { "recv", "Kick", "bye" }, m_F.Calls()[2]);
    }

    // A peer that sends faster than the scripts dispatch is cut off once the messages waiting for dispatch pass
    // their bound in number or in bytes: the scripts hear of the loss as usual, the log says why, and what waited is
    // dropped (a valid message after the flood never comes in).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABacklogPastItsBoundClosesTheConnection(bool byBytes)
    {
        int count = AppConst.RecvBacklogMaxCount, bytes = AppConst.RecvBacklogMaxBytes;
        try
        {
            Connect();
            if (byBytes)
            {
                // dispatch paused by the scripts while large messages keep coming
                AppConst.RecvBacklogMaxBytes = 100_000;
                Net.PauseEvent(true);
                for (int i = 0; i < 4; i++)
                    m_Server.Push(TestGameServer.ServerBody("Chat.Big", 0, 0, new byte[30_000]));
                Wait.Until(() => Net.sEvents.Count > 0, "the loss");
                Net.PauseEvent(false);
            }
            else
            {
                // empty frames: each body is too short for its header and fails alone, one per frame
                AppConst.RecvBacklogMaxCount = 1000;
                m_Server.SendRaw(new byte[4096]);
            }
            m_Server.Push(TestGameServer.ServerBody("Chat.After", 0, 0, []));

            // the network thread's log line reaches the main thread's log by a post of its own
            m_F.Pump(() => m_F.CallNames().Contains("disconnect")
                && m_F.Logged("received messages waiting for dispatch passed their bound", Sorvik.Engine.LogType.Error),
                "Network.OnDisconnect and the log line");
            Assert.Equal(new[] { "connect", "disconnect" }, m_F.CallNames());
            Assert.True(Net.IsNoConnect());
            Assert.Equal(0, Net.recvBuffers.Count);
        }
        finally
        {
            AppConst.RecvBacklogMaxCount = count;
            AppConst.RecvBacklogMaxBytes = bytes;
        }
    }
}
