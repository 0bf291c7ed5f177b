// Loopback game server of the "net" suite: answers every client frame with a server frame echoing its request id
// and payload, one write per read.
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sorvik.Bench;

/// <summary>
/// Accepts loopback connections on one background thread and gives each its own thread running
/// Serve, whose buffers belong to that connection alone. The port is known once the constructor
/// returns, and clients can connect from then on. Dispose ends the accept loop only; a serving
/// thread ends when its client closes or its socket fails.
/// </summary>
public sealed class NetEchoServer : IDisposable
{
    private static readonly byte[] s_AnswerName = Encoding.UTF8.GetBytes("Echo.Res");
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private volatile bool m_Stopped;

    public NetEchoServer()
    {
        m_Listener.Start();
        // The listener was made with port 0, which asks the system for a free port, so the real
        // number exists only after Start.
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = "bench echo accept" }.Start();
    }

    public int Port { get; }

    private void AcceptLoop()
    {
        try
        {
            while (!m_Stopped)
            {
                var socket = m_Listener.AcceptSocket();
                socket.NoDelay = true;
                new Thread(() => Serve(socket)) { IsBackground = true, Name = "bench echo" }.Start();
            }
        }
        catch (SocketException)
        {
            // Stopped.
        }
    }

    // Client body: name (16-bit length), request id, payload (16-bit length). Answer body: name (32-bit length),
    // request id, server message id 0, payload (32-bit length).
    private static void Serve(Socket socket)
    {
        // A frame takes at most 2 + 65535 = 65537 bytes, so an unfinished one kept at the front
        // still leaves Receive room in these 131072 bytes.
        var input = new byte[1 << 17];
        var output = new MemoryStream(1 << 17);
        var head = new byte[6];
        var len = new byte[4];
        int count = 0;
        try
        {
            while (true)
            {
                int n = socket.Receive(input, count, input.Length - count, SocketFlags.None);
                if (n == 0)
                    return;
                count += n;
                int pos = 0;
                output.SetLength(0);
                while (count - pos >= 2)
                {
                    int length = input[pos] | (input[pos + 1] << 8);
                    if (count - pos - 2 < length)
                        break;
                    int body = pos + 2;
                    int nameLength = input[body] | (input[body + 1] << 8);
                    // For the name "Echo" and a 16-byte payload, length is 26 and the id starts 6
                    // bytes into the body.
                    int idAt = body + 2 + nameLength;
                    int payloadLength = input[idAt + 2] | (input[idAt + 3] << 8);
                    // Leaves out the 2-byte frame prefix: 4 + 8 + 2 + 2 + 4 + 16 = 36 for a
                    // 16-byte payload, so 38 bytes are written.
                    int answerLength = 4 + s_AnswerName.Length + 2 + 2 + 4 + payloadLength;
                    head[0] = (byte)answerLength;
                    head[1] = (byte)(answerLength >> 8);
                    BitConverter.TryWriteBytes(head.AsSpan(2), s_AnswerName.Length);
                    output.Write(head);
                    output.Write(s_AnswerName);
                    output.Write(input, idAt, 2);
                    output.WriteByte(0);
                    output.WriteByte(0);
                    BitConverter.TryWriteBytes(len, payloadLength);
                    output.Write(len);
                    output.Write(input, idAt + 4, payloadLength);
                    pos += 2 + length;
                }
                // Moves the unfinished frame to the front, where the next read appends to it;
                // BlockCopy allows overlapping ranges.
                Buffer.BlockCopy(input, pos, input, 0, count - pos);
                count -= pos;
                if (output.Length > 0)
                    socket.Send(output.GetBuffer(), 0, (int)output.Length, SocketFlags.None);
            }
        }
        catch (SocketException)
        {
            // The client went away.
        }
        finally
        {
            socket.Dispose();
        }
    }

    public void Dispose()
    {
        // Set before Stop, which makes a blocked AcceptSocket throw and so ends the accept thread.
        m_Stopped = true;
        m_Listener.Stop();
    }
}
