// The network thread of the game-server connection: merged writes under the send-rate limit, reads, frame splitting
// and the loss of the connection.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

public sealed partial class SocketClient
{
    /// <summary>Most bytes one merged write carries; a larger packet is written alone.</summary>
    public const int MergeLimit = 1400;

    /// <summary>Size of the receive block of a connection.</summary>
    public const int RecvBlockSize = 32768;

    /// <summary>Longest wait for input in one pass of the network thread.</summary>
    public const int PollMilliseconds = 10;

    /// <summary>
    /// How long after its last write or read the network thread keeps checking for input and queued packets before it
    /// sleeps in its wait (Stopwatch ticks; about 100 µs). An answer or a request that comes within it is handled
    /// without the wake-up of a sleeping thread, which costs tens of microseconds; an idle connection sleeps at once.
    /// </summary>
    internal static long SpinTicks = Stopwatch.Frequency / 10_000;

    /// <summary>
    /// Runs the passes of a network thread: calls the pass until it answers false. Tests replace it to run passes one
    /// at a time; the default runs them back to back (each pass waits up to 10 ms for input).
    /// </summary>
    internal Action<Func<bool>> PassLoop = static pass =>
    {
        while (pass())
        {
        }
    };

    /// <summary>Sees each block just written to the socket (network thread); for tests.</summary>
    internal Action<byte[]>? WriteTap;

    // One connection's objects, owned by its network thread; a thread left behind by Close keeps its own.
#pragma warning disable CA1001 // the network thread closes the socket and stream when the connection ends; the merge stream is memory only
    internal sealed class Connection
#pragma warning restore CA1001
    {
        public readonly TcpClient Tcp;
        public readonly NetworkStream Stream;
        public readonly FrameSplitter Splitter = new();
        public readonly byte[] RecvBuffer = new byte[RecvBlockSize];
        public readonly MemoryStream Merge = new();
        public readonly List<ByteBuffer> Received = new();
        public float CountSec;
        public float CountMin;
        public float DecaySec;
        public float DecayMin;
        public long TotalReceived;
        public long LastActivity;

        // Wake-up of a thread idle in its wait for input: a datagram pair on the loopback interface, so one wait
        // covers the connection and the wake-up. None when it cannot be set up (the wait then covers input only).
        public Socket? WakeRecv;
        public Socket? WakeSend;
        public readonly List<Socket> SelectList = new(2);
        public int Waiting;
        public int WakePending;

        public readonly Action<byte[]> OnFrame;

        public Connection(TcpClient tcp, NetworkStream stream)
        {
            Tcp = tcp;
            Stream = stream;
            // Wraps one frame body in a reading buffer for the dispatcher.
            OnFrame = body => Received.Add(new ByteBuffer(body));
        }

        public void OpenWake()
        {
            try
            {
                var recv = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                var send = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                recv.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                send.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                // Connected both ways: the receiver takes datagrams from its own sender only.
                send.Connect(recv.LocalEndPoint!);
                recv.Connect(send.LocalEndPoint!);
                recv.Blocking = false;
                send.Blocking = false;
                WakeRecv = recv;
                WakeSend = send;
            }
            catch (Exception e)
            {
                CloseWake();
                Util.Log("SocketClient: no wake-up for the network thread (" + e.Message + "); it waits for input only");
            }
        }

        public void Notify()
        {
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref Waiting) == 0 || Interlocked.Exchange(ref WakePending, 1) != 0)
                return;
            try
            {
                WakeSend?.Send(WakeByte);
            }
            catch (Exception)
            {
                // The connection is ending; its thread no longer waits.
            }
        }

        // Drains first and only then allows the next wake-up: a datagram sent after the flag was cleared stays queued
        // and ends the next wait (at worst one wait too few), whereas clearing first could drain a wake-up whose flag
        // stays set, after which no datagram would ever be sent again and every wait would run its full 10 ms.
        public void DrainWake()
        {
            try
            {
                while (WakeRecv!.Available > 0)
                    WakeRecv.Receive(WakeBuffer);
            }
            catch (SocketException)
            {
                // Nothing more to drain.
            }
            AfterDrain?.Invoke();
            Volatile.Write(ref WakePending, 0);
        }

        /// <summary>Runs between draining and clearing the flag; for tests of a wake-up arriving just then.</summary>
        internal Action? AfterDrain;

        /// <summary>Wake-up datagrams queued and not yet drained; for tests.</summary>
        internal int QueuedWakes => WakeRecv?.Available ?? 0;

        public void CloseWake()
        {
            WakeRecv?.Dispose();
            WakeSend?.Dispose();
            WakeRecv = null;
            WakeSend = null;
        }

        private static readonly byte[] WakeByte = [1];
        private readonly byte[] WakeBuffer = new byte[16];
    }

    /// <summary>
    /// Tells the network thread that packets were queued (main thread), so that a thread idle in its wait for input
    /// goes on to its next pass at once instead of after the rest of its 10 ms.
    /// </summary>
    internal void NotifySend() => Volatile.Read(ref m_Connection)?.Notify();

    // This connection has not been retired by Close.
    private bool IsCurrent(Connection conn) => ReferenceEquals(Volatile.Read(ref m_Connection), conn);

    // This connection is the client's current one and is connected.
    private bool IsLive(Connection conn) =>
        ReferenceEquals(Volatile.Read(ref m_Connection), conn) && State == SocketNetState.Connected;

    /// <summary>Body of the network thread of one connection.</summary>
    private void NetStart_Thread(Connection conn)
    {
        conn.DecaySec = AppConst.SendNumLimit_Sec * 10 / 1000f;
        conn.DecayMin = AppConst.SendNumLimit_Min * 10 / 60000f;
        if (!IsLive(conn))
            return;
        conn.OpenWake();
        try
        {
            PassLoop(() => RunPass(conn));
        }
        catch (Exception e) when (IsCurrent(conn))
        {
            OnDisconnected(conn, "NetStart_Thread:" + e.Message);
            if (AppConst.LogSocket)
                Util.LogError(e.Message);
        }
        catch (Exception)
        {
            // Close retired the connection and shut its socket under this thread: nothing to report.
        }
        finally
        {
            conn.CloseWake();
        }
    }

    /// <summary>One pass: write what is queued (within the limit), wait up to 10 ms for input and read it, let the
    /// send counters fall. Answers whether the connection goes on.</summary>
    private bool RunPass(Connection conn)
    {
        if (!IsLive(conn))
            return false;
        if (!conn.Tcp.Connected)
        {
            OnDisconnected(conn, "NetStart_Thread:!Connected");
            return false;
        }

        var stream = conn.Stream;
        bool drained = false;
        while (stream.CanWrite && IsLive(conn))
        {
            byte[]? write = TakeNextWrite(conn);
            if (write == null)
            {
                drained = true;
                break;
            }
            WriteMessage(conn, write);
            if (m_Owner.LimitSendNum)
            {
                conn.CountSec += 1;
                conn.CountMin += 1;
                if (conn.CountSec > AppConst.SendNumLimit_Sec || conn.CountMin > AppConst.SendNumLimit_Min)
                    break;
            }
        }

        if (PollReadMode)
        {
            var socket = conn.Tcp.Client;
            if (WaitReadable(conn, socket, drained))
            {
                int count = socket.Receive(conn.RecvBuffer);
                if (count == 0)
                    OnDisconnected(conn, "NetStart_Thread:read 0");
                OnReceive(conn, conn.RecvBuffer, count);
            }
        }
        else
        {
            if (stream.CanRead && stream.DataAvailable)
            {
                int count = stream.Read(conn.RecvBuffer, 0, conn.RecvBuffer.Length);
                OnReceive(conn, conn.RecvBuffer, count);
            }
            Thread.Sleep(10);
        }

        if (m_Owner.LimitSendNum)
        {
            if (conn.CountSec > 0)
                conn.CountSec -= conn.DecaySec;
            if (conn.CountMin > 0)
                conn.CountMin -= conn.DecayMin;
        }
        return IsLive(conn);
    }

    /// <summary>
    /// Waits up to 10 ms for input. A pass that wrote everything queued also ends its wait when new packets are
    /// queued; a pass stopped by the send limit waits for input or the full 10 ms, so the limit keeps its pace.
    /// Answers whether the socket is readable (data, end of stream or an error: the receive tells which).
    /// </summary>
    private bool WaitReadable(Connection conn, Socket socket, bool drained)
    {
        var wake = drained ? conn.WakeRecv : null;
        if (wake == null)
            return socket.Poll(PollMilliseconds * 1000, SelectMode.SelectRead);
        if (SpinForWork(conn, socket))
            return socket.Poll(0, SelectMode.SelectRead);
        Interlocked.Exchange(ref conn.Waiting, 1);
        try
        {
            if (m_Owner.SendQueue.Count > 0)
                return socket.Poll(0, SelectMode.SelectRead);
            var list = conn.SelectList;
            list.Clear();
            list.Add(socket);
            list.Add(wake);
            Socket.Select(list, null, null, PollMilliseconds * 1000);
            if (list.Contains(wake))
                conn.DrainWake();
            return list.Contains(socket);
        }
        finally
        {
            Volatile.Write(ref conn.Waiting, 0);
        }
    }

    // Right after traffic: checks for input or queued packets until the spin window since the last write or read ends.
    // True when either is there.
    private bool SpinForWork(Connection conn, Socket socket)
    {
        long until = conn.LastActivity + SpinTicks;
        while (Stopwatch.GetTimestamp() < until)
        {
            if (m_Owner.SendQueue.CountHint > 0 || socket.Poll(0, SelectMode.SelectRead))
                return true;
            Thread.SpinWait(16);
        }
        return false;
    }

    /// <summary>
    /// Takes the next write from the outgoing queue under its lock: one packet as it is, or several whole packets
    /// merged while the total stays within <see cref="MergeLimit"/> bytes. None when nothing is queued.
    /// </summary>
    private byte[]? TakeNextWrite(Connection conn)
    {
        var queue = m_Owner.SendQueue;
        lock (queue.SyncRoot)
        {
            var items = queue.Items;
            if (items.Count == 0)
                return null;
            if (items.Count == 1)
            {
                var single = items.Dequeue();
                if (AppConst.LogSocket)
                    Util.Log(string.Format("----Socket-->>: Send num:{0} len:{1}", 1, single.Length));
                return single;
            }

            var merge = conn.Merge;
            var first = items.Dequeue();
            merge.Write(first, 0, first.Length);
            int taken = 1;
            while (items.Count > 0)
            {
                var next = items.Peek();
                if (merge.Length + next.Length > MergeLimit)
                    break;
                merge.Write(next, 0, next.Length);
                items.Dequeue();
                taken++;
            }
            var write = merge.ToArray();
            merge.SetLength(0);
            if (AppConst.LogSocket)
                Util.Log(string.Format("----Socket-->>: Send num:{0} len:{1}", taken, write.Length));
            return write;
        }
    }

    /// <summary>Writes one block to the connection (network thread); a failure loses the connection.</summary>
    private void WriteMessage(Connection conn, byte[] message)
    {
        if (!conn.Tcp.Connected || !IsLive(conn))
            return;
        try
        {
            conn.Stream.Write(message, 0, message.Length);
            conn.LastActivity = Stopwatch.GetTimestamp();
            WriteTap?.Invoke(message);
        }
        catch (Exception e) when (IsCurrent(conn))
        {
            OnDisconnected(conn, "WriteMessage:" + e.Message);
        }
        catch (Exception)
        {
            // Closed under the write.
        }
    }

    /// <summary>Appends received bytes to the connection's cache and hands every complete frame body on.</summary>
    private void OnReceive(Connection conn, byte[] bytes, int length)
    {
        if (!conn.Tcp.Connected || !IsLive(conn))
            return;
        try
        {
            conn.TotalReceived += length;
            conn.LastActivity = Stopwatch.GetTimestamp();
            if (AppConst.LogSocket)
                Util.Log(string.Format("<<--Socket----: Recv len:{0} TotalLen:{1}", length, conn.TotalReceived));
            // The bodies of this receive go to the dispatcher together, in order.
            conn.Received.Clear();
            conn.Splitter.Append(bytes, length, conn.OnFrame);
            if (conn.Received.Count == 0)
                return;
            bool taken;
            lock (m_PostLock)
            {
                if (!ReferenceEquals(m_Connection, conn))
                    return;
                taken = m_Owner.PostReceived(conn.Received);
            }
            if (!taken)
                OnDisconnected(conn, "OnReceive:the received messages waiting for dispatch passed their bound");
        }
        catch (Exception e)
        {
            OnDisconnected(conn, "OnReceive:" + e.Message);
        }
    }


    /// <summary>Marks the connection lost and posts Disconnect once; a connection already closed posts nothing (the
    /// check and the post are one step under the post lock, which Close takes to retire the connection).</summary>
    private void OnDisconnected(Connection conn, string msg)
    {
        Util.Log("OnDisconnected:" + msg);
        lock (m_PostLock)
        {
            if (!ReferenceEquals(m_Connection, conn))
                return;
            if (Interlocked.CompareExchange(ref sockteClientState, (int)SocketNetState.DisConnecting,
                    (int)SocketNetState.Connected) == (int)SocketNetState.Connected)
            {
                m_Owner.PostEvent(NetworkEvent.Disconnect);
            }
        }
    }
}
