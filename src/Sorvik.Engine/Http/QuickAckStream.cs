// The stream of one HTTP connection that acknowledges received data at once instead of delaying the ACK.
using System.Net.Sockets;

namespace Sorvik.Engine;

/// <summary>
/// A <see cref="NetworkStream"/> that re-arms TCP_QUICKACK after every read (Linux; elsewhere a plain stream). A web
/// server that holds the tail of an answer until its earlier segments are acknowledged (Nagle's rule, or a corked
/// socket as with nginx's "tcp_nopush") would otherwise wait for the client's delayed ACK, about 40 ms per answer: a
/// byte-range download of many small answers became several times slower. The kernel clears the option on its own,
/// hence the re-arming.
/// </summary>
internal sealed class QuickAckStream : NetworkStream
{
    private const int IpProtoTcp = 6;
    private const int TcpQuickAck = 12;
    private static readonly byte[] s_On = BitConverter.GetBytes(1);

    private readonly Socket m_Socket;
    private bool m_Unsupported;

    public QuickAckStream(Socket socket) : base(socket, ownsSocket: true)
    {
        m_Socket = socket;
        m_Unsupported = !OperatingSystem.IsLinux();
        Arm();
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = base.Read(buffer, offset, count);
        Arm();
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        int n = base.Read(buffer);
        Arm();
        return n;
    }

    public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        int n = await base.ReadAsync(buffer.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
        Arm();
        return n;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await base.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Arm();
        return n;
    }

    private void Arm()
    {
        if (m_Unsupported) return;
        try
        {
            m_Socket.SetRawSocketOption(IpProtoTcp, TcpQuickAck, s_On);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or PlatformNotSupportedException)
        {
            m_Unsupported = e is not ObjectDisposedException;
        }
    }
}
