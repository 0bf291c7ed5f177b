// The network thread of the game-server connection: merged writes under the send-rate limit, reads, frame splitting
// and the loss of the connection.
using System.Net.Sockets;

namespace Tessaril;

public sealed partial class SocketClient
{
    /// <summary>Most bytes one merged write carries; a larger packet is written alone.</summary>
    public const int MergeLimit = 1400;

    /// <summary>Size of the receive block of a connection.</summary>
    public const int RecvBlockSize = 32768;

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
    private sealed class Connection
    {
        public readonly TcpClient Tcp;
        public readonly NetworkStream Stream;
        public readonly FrameSplitter Splitter = new();
        public readonly byte[] RecvBuffer = new byte[RecvBlockSize];
        public readonly MemoryStream Merge = new();
        public float CountSec;
        public float CountMin;
        public float DecaySec;
        public float DecayMin;
        public long TotalReceived;

        public Connection(TcpClient tcp, NetworkStream stream)
        {
            Tcp = tcp;
            Stream = stream;
        }
    }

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
        try
        {
            PassLoop(() => RunPass(conn));
        }
        catch (Exception e)
        {
            OnDisconnected(conn, "NetStart_Thread:" + e.Message);
            if (AppConst.LogSocket)
                Util.LogError(e.Message);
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
        while (stream.CanWrite && IsLive(conn))
        {
            byte[]? write = TakeNextWrite(conn);
            if (write == null)
                break;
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
            if (socket.Poll(10000, SelectMode.SelectRead))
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
            WriteTap?.Invoke(message);
        }
        catch (Exception e)
        {
            OnDisconnected(conn, "WriteMessage:" + e.Message);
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
            if (AppConst.LogSocket)
                Util.Log(string.Format("<<--Socket----: Recv len:{0} TotalLen:{1}", length, conn.TotalReceived));
            conn.Splitter.Append(bytes, length, OnReceivedMessage);
        }
        catch (Exception e)
        {
            OnDisconnected(conn, "OnReceive:" + e.Message);
        }
    }

    /// <summary>Wraps one frame body in a reading buffer for the dispatcher.</summary>
    private void OnReceivedMessage(byte[] data) => m_Owner.PostReceived(new ByteBuffer(data));

    /// <summary>Marks the connection lost and posts Disconnect once; a connection already closed posts nothing.</summary>
    private void OnDisconnected(Connection conn, string msg)
    {
        Util.Log("OnDisconnected:" + msg);
        if (!ReferenceEquals(Volatile.Read(ref m_Connection), conn))
            return;
        if (Interlocked.CompareExchange(ref sockteClientState, (int)SocketNetState.DisConnecting,
                (int)SocketNetState.Connected) == (int)SocketNetState.Connected)
            m_Owner.PostEvent(NetworkEvent.Disconnect);
    }
}
