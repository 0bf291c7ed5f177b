// A game hall of our own for tests: the server end of the hall's named pipe, speaking its frames and cipher.
using System.Buffers.Binary;
using System.IO.Pipes;
using System.Text;
using QQGameMsg;

namespace Sorvik.Client.Tests.Platform;

/// <summary>
/// Listens on "QQGAME" + parameter. Every blocking step is bounded (10 s) so a broken client fails the test instead
/// of hanging it. The hall's reads and writes run on the test thread or a task, never on the client's main thread
/// while that thread waits for them.
/// </summary>
public sealed class FakeHall : IDisposable
{
    private const int Bound = 10_000;
    private static readonly byte[] Key = Encoding.ASCII.GetBytes(NamedPipeClient.DefaultPipeKey);
    private readonly NamedPipeServerStream m_Server;
    private readonly Task m_Accept;

    public FakeHall(string parameter)
    {
        Parameter = parameter;
        m_Server = new NamedPipeServerStream("QQGAME" + parameter, PipeDirection.InOut, 1, PipeTransmissionMode.Byte, PipeOptions.Asynchronous);
        m_Accept = m_Server.WaitForConnectionAsync();
    }

    public string Parameter { get; }

    public static string NewParameter() => "t" + Guid.NewGuid().ToString("N")[..12];

    public void WaitForClient()
    {
        if (!m_Accept.Wait(Bound)) throw new TimeoutException("no client connected to the fake hall");
    }

    /// <summary>Reads one frame and returns its deciphered plain text (the greeting or a message).</summary>
    public byte[] ReadPlain()
    {
        WaitForClient();
        var header = ReadExactly(12);
        int length = BinaryPrimitives.ReadInt32LittleEndian(header);
        Assert.Equal((uint)length ^ 0x12345678u, BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4)));
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8)));
        return Crypter.Decrypt(ReadExactly(length), Key);
    }

    /// <summary>Reads one message: (command, data); checks the four zero bytes after the data.</summary>
    public (int Cmd, byte[] Data) ReadMessage()
    {
        var plain = ReadPlain();
        int cmd = BinaryPrimitives.ReadInt32LittleEndian(plain);
        int n = BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(4));
        Assert.Equal(8 + n + 4, plain.Length);
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(8 + n)));
        return (cmd, plain.AsSpan(8, n).ToArray());
    }

    public static byte[] Message(int cmd, byte[] data)
    {
        var msg = new byte[8 + data.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(msg, cmd);
        BinaryPrimitives.WriteInt32LittleEndian(msg.AsSpan(4), data.Length);
        data.CopyTo(msg, 8);
        return msg;
    }

    /// <summary>A frame around the cipher text of <paramref name="plain"/>; the check word is 0 when asked.</summary>
    public static byte[] Frame(byte[] plain, bool zeroCheck = false)
    {
        var cipher = Crypter.Encrypt(plain, Key);
        return Header(cipher.Length, zeroCheck ? 0u : (uint)cipher.Length ^ 0x12345678u).Concat(cipher).ToArray();
    }

    public static byte[] Header(int length, uint check)
    {
        var h = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(h, length);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), check);
        return h;
    }

    public void Send(int cmd, byte[] data, bool zeroCheck = false) => SendRaw(Frame(Message(cmd, data), zeroCheck));

    public void SendRaw(byte[] bytes)
    {
        WaitForClient();
        if (!m_Server.WriteAsync(bytes).AsTask().Wait(Bound)) throw new TimeoutException("fake hall write");
        m_Server.Flush();
    }

    /// <summary>True when the client closed its end (the next read finds the end of the stream).</summary>
    public bool ClientClosed()
    {
        var one = new byte[1];
        var read = m_Server.ReadAsync(one).AsTask();
        if (!read.Wait(Bound)) return false;
        return read.Result == 0;
    }

    public void Dispose()
    {
        try { m_Server.Dispose(); } catch (IOException) { }
    }

    private byte[] ReadExactly(int n)
    {
        var buffer = new byte[n];
        int got = 0;
        while (got < n)
        {
            var read = m_Server.ReadAsync(buffer, got, n - got);
            if (!read.Wait(Bound)) throw new TimeoutException("fake hall read");
            if (read.Result == 0) throw new EndOfStreamException("client closed the pipe");
            got += read.Result;
        }
        return buffer;
    }
}
