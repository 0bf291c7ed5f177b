// The socket client against a real server on 127.0.0.1: merged writes, the send limit counted per network-thread
// pass (passes driven one at a time), frames in, loss of the connection, failed connects and a bounded close.
using System.Collections.Concurrent;
using Tessaril;

namespace Sorvik.Client.Tests.Net;

/// <summary>
/// Runs SocketClient against TestGameServer over loopback and watches it from both ends. Owner
/// supplies the send queue and collects events and bodies, WriteTap notes the size of each write,
/// and the server keeps the frames it parsed. Tests that count writes connect through ConnectGated,
/// which puts PassGate around the network thread so that one Step is exactly one pass. The others
/// let the thread run freely and poll with Wait.Until. The address, port and send limits are static
/// settings, and the limits are put back in Dispose.
/// </summary>
public sealed class SocketClientTests : IDisposable
{
    private sealed class Owner : ISocketOwner
    {
        public LockedQueue<byte[]> SendQueue { get; } = new();
        public bool LimitSendNum { get; set; } = true;
        /// <summary>
        /// Concurrent queues, because the network thread adds to them while the test thread reads.
        /// </summary>
        public readonly ConcurrentQueue<NetworkEvent> Events = new();
        public readonly ConcurrentQueue<ByteBuffer> Bodies = new();
        public void PostEvent(NetworkEvent eventId) => Events.Enqueue(eventId);
        public bool PostReceived(List<ByteBuffer> bodies)
        {
            foreach (var body in bodies)
                Bodies.Enqueue(body);
            return true;
        }
    }

    // Runs network-thread passes only when the test steps them (or freely once released).
    private sealed class PassGate : IDisposable
    {
        private readonly SemaphoreSlim m_Go = new(0);
        private readonly SemaphoreSlim m_Done = new(0);
        private volatile bool m_Free;

        /// <summary>The network thread has come to its first pass and waits here.</summary>
        public volatile bool Entered;

        public void Loop(Func<bool> pass)
        {
            // Set before the first wait, so a test that sees it knows the thread has run no pass
            // yet.
            Entered = true;
            while (true)
            {
                // The short timeout lets a waiting thread notice m_Free, which releases no
                // semaphore; Free therefore takes effect within a few milliseconds.
                while (!m_Free && !m_Go.Wait(5))
                {
                }
                bool more = pass();
                // Signalled before the check of the result, so Step also returns after the pass
                // that ends the loop.
                m_Done.Release();
                if (!more)
                    return;
            }
        }

        public void Dispose()
        {
            m_Go.Dispose();
            m_Done.Dispose();
        }

        /// <summary>
        /// Lets one pass run and returns when it is over, so its writes are already in m_Writes.
        /// Use it only while the gate is not free and the network thread is alive; otherwise it may
        /// time out or match the wrong pass.
        /// </summary>
        public void Step()
        {
            m_Go.Release();
            if (!m_Done.Wait(20000))
                throw new TimeoutException("network pass did not end");
        }

        public void Free() => m_Free = true;
    }

    private readonly TestGameServer m_Server = new();
    private readonly Owner m_Owner = new();
    private readonly SocketClient m_Client;
    private readonly PassGate m_Gate = new();
    private readonly ConcurrentQueue<int> m_Writes = new();
    /// <summary>
    /// Field initializers run before any test changes the limits, so these hold the values that
    /// Dispose restores.
    /// </summary>
    private readonly int m_Sec = AppConst.SendNumLimit_Sec, m_Min = AppConst.SendNumLimit_Min;

    public SocketClientTests()
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = m_Server.Port;
        AppConst.DomainAddress = "";
        m_Client = new SocketClient(m_Owner) { WriteTap = w => m_Writes.Enqueue(w.Length) };
        m_Client.init();
    }

    public void Dispose()
    {
        // The gate opens first: a network thread still held in it could never see the close and
        // would not end.
        m_Gate.Free();
        m_Client.Close();
        m_Server.Dispose();
        AppConst.SendNumLimit_Sec = m_Sec;
        AppConst.SendNumLimit_Min = m_Min;
    }

    private void ConnectGated()
    {
        // The loop must be in place before connecting, since the network thread enters it as soon
        // as it starts.
        m_Client.PassLoop = m_Gate.Loop;
        m_Client.ConnectServer();
        Wait.Until(() => m_Owner.Events.Contains(NetworkEvent.Connected), "Connected");
        Assert.Equal(SocketNetState.Connected, m_Client.State);
    }

    // A complete frame of exactly `size` bytes.
    private static byte[] Packet(int size, ushort id) => TestGameServer.ClientFrame("m", id, new byte[size - 9]);

    /// <summary>
    /// Empties the queue, so each call returns just the writes since the previous call.
    /// </summary>
    private int[] TakeWrites()
    {
        var list = new List<int>();
        while (m_Writes.TryDequeue(out var w))
            list.Add(w);
        return list.ToArray();
    }

    [Fact]
    public void MergesQueuedPacketsIntoWritesOfAtMost1400BytesAndSendsALargeOneAlone()
    {
        m_Owner.LimitSendNum = false;
        ConnectGated();
        foreach (var (size, id) in new[] { (600, 1), (700, 2), (200, 3), (1500, 4), (100, 5) })
            m_Owner.SendQueue.Enqueue(Packet(size, (ushort)id));

        m_Gate.Step();

        // 600 + 700 makes 1300, and 200 more would pass 1400, so a new write starts. The 200
        // cannot take the 1500 along, which goes out alone over the limit, and 100 is left for the
        // last write.
        Assert.Equal(new[] { 1300, 200, 1500, 100 }, TakeWrites());
        Wait.Until(() => m_Server.Received.Count == 5, "five frames at the server");
        Assert.Equal(new ushort[] { 1, 2, 3, 4, 5 }, m_Server.Received.Select(m => m.RequestId));
    }

    [Fact]
    public void TheSendLimitStopsAPassAfterTheWriteThatPassesIt()
    {
        // Packets of 1500 bytes are too large to merge, so here one packet is one write and
        // counting writes counts packets.
        ConnectGated();
        for (int i = 0; i < 40; i++)
            m_Owner.SendQueue.Enqueue(Packet(1500, (ushort)i));

        m_Gate.Step();
        // The limit is checked after a write, so the write that goes over it is still sent. For
        // the same reason a full counter lets one write through in each later pass, and the queue
        // keeps moving.
        Assert.Equal(31, TakeWrites().Length);
        m_Gate.Step();
        Assert.Single(TakeWrites());
        m_Gate.Step();
        Assert.Single(TakeWrites());

        m_Owner.LimitSendNum = false;
        m_Gate.Step();
        // 40 - 31 - 1 - 1 leaves 7, and with the limit off they go in a single pass.
        Assert.Equal(7, TakeWrites().Length);
        Wait.Until(() => m_Server.Received.Count == 40, "every frame at the server");
    }

    [Fact]
    public void TheCountersFallEachPassByTheirShareOfTheLimits()
    {
        AppConst.SendNumLimit_Sec = 100; // falls by 1 per pass
        ConnectGated();
        // Exactly as many as the pass will take, so the queue is empty for the idle passes that
        // follow.
        for (int i = 0; i < 101; i++)
            m_Owner.SendQueue.Enqueue(Packet(1500, (ushort)i));
        m_Gate.Step();
        Assert.Equal(101, TakeWrites().Length); // 101 > 100 after the last write; then it falls to 100

        for (int i = 0; i < 3; i++)
            m_Gate.Step(); // nothing queued: 97 after these

        for (int i = 0; i < 10; i++)
            m_Owner.SendQueue.Enqueue(Packet(1500, (ushort)i));
        m_Gate.Step();
        Assert.Equal(4, TakeWrites().Length); // 98, 99, 100, 101
    }

    [Fact]
    public void ThePerMinuteCounterLimitsToo()
    {
        // The per-second limit is set out of reach, so only the per-minute one can stop the pass:
        // the sixth write makes 6 > 5, and four packets stay queued.
        AppConst.SendNumLimit_Sec = 1000;
        AppConst.SendNumLimit_Min = 5;
        ConnectGated();
        for (int i = 0; i < 10; i++)
            m_Owner.SendQueue.Enqueue(Packet(1500, (ushort)i));
        m_Gate.Step();
        Assert.Equal(6, TakeWrites().Length);
    }

    [Fact]
    public void FramesFromTheServerArriveAsReadingBuffersInOrder()
    {
        m_Client.ConnectServer();
        // The client can report Connected before the server has accepted, and SendRaw writes
        // nothing while there is no current client.
        Wait.Until(() => m_Server.Accepted == 1 && m_Owner.Events.Contains(NetworkEvent.Connected), "connection");
        var one = TestGameServer.ServerBody("A.b", 1, 0, [1]);
        // With its name, ids and lengths this body has 40015 bytes, which fits an unsigned 16-bit
        // length but not a signed one.
        var two = TestGameServer.ServerBody("C.d", 0, 9, new byte[40000]);
        byte[] both = [.. TestGameServer.Frame(one), .. TestGameServer.Frame(two)];
        // The cut falls after the two length bytes and three bytes of the first body, so the
        // client may have to join a frame from two reads. The second write also carries the end of
        // one frame and all of the next.
        m_Server.SendRaw(both[..5]);
        m_Server.SendRaw(both[5..]);

        Wait.Until(() => m_Owner.Bodies.Count == 2, "two bodies");
        var bodies = m_Owner.Bodies.ToArray();
        Assert.Equal(one, bodies[0].ReadBytes(0, (int)bodies[0].Length));
        Assert.Equal("C.d", bodies[1].ReadString());
    }

    [Fact]
    public void AServerCloseInTheMiddleOfAFramePostsDisconnectOnce()
    {
        m_Client.ConnectServer();
        Wait.Until(() => m_Server.Accepted == 1 && m_Owner.Events.Contains(NetworkEvent.Connected), "connection");
        var frame = TestGameServer.Frame(TestGameServer.ServerBody("A.b", 0, 0, new byte[100]));
        // 50 of 117 bytes, so the client holds a partial frame that must never reach the owner as
        // a body.
        m_Server.SendRaw(frame[..50]);
        m_Server.DropClient();

        Wait.Until(() => m_Owner.Events.Contains(NetworkEvent.Disconnect), "Disconnect");
        // Losing the connection does not bring the state back to None; that takes the Close below,
        // which must not post a second event.
        Assert.Equal(SocketNetState.DisConnecting, m_Client.State);
        m_Client.Close();
        Assert.Equal(new[] { NetworkEvent.Connected, NetworkEvent.Disconnect }, m_Owner.Events);
        Assert.Empty(m_Owner.Bodies);
        Assert.Equal(SocketNetState.None, m_Client.State);
    }

    [Fact]
    public void AConnectToAClosedPortPostsConnectFail()
    {
        AppConst.SocketPort = TestGameServer.ClosedPort();
        m_Client.ConnectServer();
        Wait.Until(() => !m_Owner.Events.IsEmpty, "an event");
        // The event and the state change are waited for separately, as the event may be seen
        // first.
        Wait.Until(() => m_Client.State == SocketNetState.None, "closed");
        Assert.Equal(new[] { NetworkEvent.ConnectFail }, m_Owner.Events);
    }

    [Fact]
    public void AConnectThatCannotStartPostsConnectFail()
    {
        // A port outside the valid range fails inside ConnectServer itself, so the event and the
        // state are checked without waiting.
        AppConst.SocketPort = -1;
        m_Client.ConnectServer();
        Assert.Equal(new[] { NetworkEvent.ConnectFail }, m_Owner.Events);
        Assert.Equal(SocketNetState.None, m_Client.State);
    }

    [Fact]
    public void CloseEndsAWriteTheServerDoesNotTakeAndPostsNothing()
    {
        // Set before connecting, because the server looks at it only between frames.
        m_Server.ReadRequests = false;
        m_Owner.LimitSendNum = false;
        m_Client.ConnectServer();
        Wait.Until(() => m_Owner.Events.Contains(NetworkEvent.Connected), "Connected");
        Wait.Until(() => m_Client.NetThread != null, "the network thread");
        // Kept from before Close, so the test can still watch this thread afterwards.
        var thread = m_Client.NetThread!;
        var big = Packet(60000, 1);
        // 2000 packets of 60000 bytes come to 120 MB, meant to be far more than the socket buffers
        // take. The queue shares one array.
        for (int i = 0; i < 2000; i++)
            m_Owner.SendQueue.Enqueue(big);
        // The thread is stuck in a write once the queue stops draining for a while.
        int last = -1, still = 0;
        Wait.Until(() =>
        {
            int now = m_Owner.SendQueue.Count;
            // Counts polls in a row with the same non-empty count; any progress or an empty queue
            // starts it again at zero.
            still = now == last && now > 0 ? still + 1 : 0;
            last = now;
            return still > 200;
        }, "the writes to back up");

        m_Client.Close();
        Assert.Equal(SocketNetState.None, m_Client.State);
        Wait.Until(() => !thread.IsAlive, "the network thread to end by itself");
        Assert.Equal(new[] { NetworkEvent.Connected }, m_Owner.Events);
    }

    // A network thread that cannot get on (held here between passes, as one stuck in the kernel would be) does not
    // hold up Close: the main thread never waits for it, and the thread ends once it runs again, posting nothing.
    [Fact]
    public void CloseNeverWaitsForTheNetworkThread()
    {
        var errors = new ConcurrentQueue<string>();
        Sorvik.Engine.LogHandler onLog = (m, _, t) =>
        {
            if (t == Sorvik.Engine.LogType.Error && m.StartsWith("SocketClient", StringComparison.Ordinal))
                errors.Enqueue(m);
        };
        ConnectGated();
        Wait.Until(() => m_Client.NetThread != null, "the network thread");
        var thread = m_Client.NetThread!;
        Wait.Until(() => m_Gate.Entered, "the network thread to come to its first pass");
        // Gives the held thread something to read, so the empty Bodies at the end shows that
        // nothing is delivered after Close.
        m_Server.Push(TestGameServer.ServerBody("A.b", 0, 0, []));
        Sorvik.Engine.EngineLog.MessageReceived += onLog;
        try
        {
            m_Client.Close();
        }
        finally
        {
            // The log event is static, so the handler must come off even when Close throws.
            Sorvik.Engine.EngineLog.MessageReceived -= onLog;
        }
        Assert.Equal(SocketNetState.None, m_Client.State);
        // The thread is still in the gate, so Close must have returned without joining it.
        Assert.True(thread.IsAlive);
        Assert.Empty(errors);

        m_Gate.Free();
        Wait.Until(() => !thread.IsAlive, "the network thread to end by itself");
        Assert.Empty(m_Owner.Bodies);
        Assert.Equal(new[] { NetworkEvent.Connected }, m_Owner.Events);
    }

    [Fact]
    public void ReconnectingStartsAFreshConnection()
    {
        m_Client.ConnectServer();
        Wait.Until(() => m_Owner.Events.Contains(NetworkEvent.Connected), "Connected");
        // Two length bytes and one body byte. If they were kept across the reconnect, the first
        // frame of the new connection would be read from the wrong place.
        m_Server.SendRaw(TestGameServer.Frame(TestGameServer.ServerBody("A.b", 0, 0, [])).AsSpan(0, 3).ToArray());

        m_Client.ConnectServer();
        Wait.Until(() => m_Server.Accepted == 2 && m_Owner.Events.Count(e => e == NetworkEvent.Connected) == 2, "second");
        m_Server.Push(TestGameServer.ServerBody("X.y", 0, 0, []));
        Wait.Until(() => m_Owner.Bodies.Count == 1, "a body on the new connection");
        Assert.Equal("X.y", m_Owner.Bodies.Single().ReadString());
        // Replacing a live connection is not a loss, so the owner sees two Connected events and no
        // Disconnect.
        Assert.DoesNotContain(NetworkEvent.Disconnect, m_Owner.Events);
    }
}

/// <summary>
/// Tests the wake-up flag of a Connection by itself, with no network thread: the test plays both
/// the waiting and the notifying side, in a fixed order.
/// </summary>
public sealed class NetworkThreadWakeTests
{
    // A wake-up posted while the waiting thread drains the earlier ones must not leave the flag set with nothing
    // queued: every later wait would then run its full length, since no wake-up would ever be sent again.
    [Fact]
    public void AWakeUpPostedDuringTheDrainLeavesTheNextOneDeliverable()
    {
        using var server = new TestGameServer();
        using var tcp = new System.Net.Sockets.TcpClient("127.0.0.1", server.Port);
        var conn = new SocketClient.Connection(tcp, tcp.GetStream());
        conn.OpenWake();
        try
        {
            // Marks the connection as waiting, as the network thread would be when a sender has to
            // wake it.
            Volatile.Write(ref conn.Waiting, 1);
            conn.Notify();
            Wait.Until(() => conn.QueuedWakes > 0, "the first wake-up");
            // The hook runs inside DrainWake, which puts a second Notify at the very moment where
            // a race would place it.
            conn.AfterDrain = conn.Notify;
            conn.DrainWake();
            conn.AfterDrain = null;

            conn.Notify();
            // A flag left set over an empty queue would make the last Notify send nothing, and
            // this wait would run out.
            Wait.Until(() => conn.QueuedWakes > 0, "a wake-up after the drain");
        }
        finally
        {
            conn.CloseWake();
        }
    }
}
