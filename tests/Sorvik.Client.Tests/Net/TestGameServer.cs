// A game server for tests on 127.0.0.1 (free port): reads client frames, answers through a handler, pushes frames,
// sends raw bytes and drops the connection on demand.
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sorvik.Client.Tests.Net;

/// <summary>
/// Plays the server side of the protocol for the client tests. AcceptLoop makes the newest
/// connection the current one and starts a ReadLoop for it, which parses frames into Received and
/// sends back what Answer returns. Push, SendRaw and DropClient act on the current connection from
/// the test thread. One lock covers the writes and the change of the current client, so frames from
/// different threads do not mix. The static builders make the bytes for both directions.
/// </summary>
internal sealed class TestGameServer : IDisposable
{
    public sealed record ClientMessage(string Name, ushort RequestId, byte[] Payload, int Connection);

    private readonly TcpListener m_Listener;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly object m_WriteLock = new();
    private TcpClient? m_Current;

    /// <summary>Server bodies to send back for one client message (none by default).</summary>
    public Func<ClientMessage, IEnumerable<byte[]>>? Answer { get; set; }

    /// <summary>False: connections are accepted and never read, so the client's writes back up.</summary>
    public volatile bool ReadRequests = true;

    public readonly ConcurrentQueue<ClientMessage> Received = new();
    /// <summary>
    /// Counts accepted connections; the new value also serves as the connection's number, so the
    /// first is 1.
    /// </summary>
    public int Accepted;
    public long BytesReceived;

    public TestGameServer()
    {
        // Port 0 lets the system choose a free port, which is read back after Start.
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>A port on 127.0.0.1 that nothing listens on.</summary>
    public static int ClosedPort()
    {
        // Listens briefly to have the system pick a number, then stops, so a connect to it is
        // refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A server body: name (32-bit length), request id, server message id, payload (32-bit length).</summary>
    public static byte[] ServerBody(string name, ushort requestId, ushort serverMsgId, byte[] payload)
    {
        var n = Encoding.UTF8.GetBytes(name);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(n.Length);
        // The byte array is written raw, after its own 4-byte length; writing the string would add
        // a different prefix. BinaryWriter puts the low byte first.
        w.Write(n);
        w.Write(requestId);
        w.Write(serverMsgId);
        w.Write(payload.Length);
        w.Write(payload);
        return ms.ToArray();
    }

    /// <summary>
    /// The 16-bit length goes low byte first and does not count itself: 300 gives 44, 1. A body
    /// must not exceed 65535 bytes.
    /// </summary>
    public static byte[] Frame(byte[] body) => [(byte)body.Length, (byte)(body.Length >> 8), .. body];

    /// <summary>A client frame: name (16-bit length), request id, payload (16-bit length).</summary>
    public static byte[] ClientFrame(string name, ushort requestId, byte[] payload)
    {
        var n = Encoding.UTF8.GetBytes(name);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The 6 covers the name length, request id and payload length, but not this field: "m"
        // with 1491 payload bytes writes 1498 for a frame of 1500.
        w.Write((ushort)(n.Length + payload.Length + 6));
        w.Write((ushort)n.Length);
        w.Write(n);
        w.Write(requestId);
        w.Write((ushort)payload.Length);
        w.Write(payload);
        return ms.ToArray();
    }

    public void Push(byte[] serverBody) => SendRaw(Frame(serverBody));

    public void SendRaw(byte[] bytes)
    {
        lock (m_WriteLock)
            m_Current?.GetStream().Write(bytes);
    }

    /// <summary>Closes the current connection from the server side.</summary>
    public void DropClient()
    {
        lock (m_WriteLock)
        {
            // Closing also ends a ReadLoop blocked on this client. With the field null, later
            // sends do nothing until the next accept.
            m_Current?.Close();
            m_Current = null;
        }
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!m_Stop.IsCancellationRequested)
            {
                var c = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
                // Small pieces leave at once instead of being held back to be joined.
                c.NoDelay = true;
                int id = Interlocked.Increment(ref Accepted);
                lock (m_WriteLock)
                    m_Current = c;
                // Reading blocks, so it runs apart and the loop can accept a reconnecting client.
                _ = Task.Run(() => ReadLoop(c, id));
            }
        }
        catch (Exception)
        {
            // Stopped.
        }
    }

    private void ReadLoop(TcpClient c, int id)
    {
        try
        {
            var s = c.GetStream();
            var header = new byte[2];
            while (!m_Stop.IsCancellationRequested)
            {
                // Checked only before a frame, so a read already waiting still takes one more
                // frame after the switch goes off.
                if (!ReadRequests)
                {
                    Thread.Sleep(5);
                    continue;
                }
                s.ReadExactly(header);
                var body = new byte[header[0] | (header[1] << 8)];
                s.ReadExactly(body);
                // Counts the two length bytes as well as the body.
                Interlocked.Add(ref BytesReceived, 2 + body.Length);
                var msg = Parse(body, id);
                // Queued before any answer goes out, so a test that has the reply also finds the
                // request here.
                Received.Enqueue(msg);
                var answer = Answer;
                if (answer == null)
                    continue;
                foreach (var reply in answer(msg))
                {
                    // The reply goes to the connection that asked, even if a newer one is current
                    // by now.
                    lock (m_WriteLock)
                        s.Write(Frame(reply));
                }
            }
        }
        catch (Exception)
        {
            // The connection ended.
        }
    }

    private static ClientMessage Parse(byte[] body, int connection)
    {
        var r = new BinaryReader(new MemoryStream(body));
        // ReadBytes returns fewer bytes when the body is short, while a missing number throws and
        // ends the connection's ReadLoop.
        var name = Encoding.UTF8.GetString(r.ReadBytes(r.ReadUInt16()));
        ushort requestId = r.ReadUInt16();
        var payload = r.ReadBytes(r.ReadUInt16());
        return new ClientMessage(name, requestId, payload, connection);
    }

    public void Dispose()
    {
        // Cancelling ends a pending accept. A blocked read does not watch the token, so the
        // current client is closed as well.
        m_Stop.Cancel();
        m_Listener.Stop();
        DropClient();
    }
}
