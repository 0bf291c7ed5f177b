// The game hall's end of the desktop edition's named pipe: greets back a client that says hello, logs what it sends.
using System.Buffers.Binary;
using System.IO.Pipes;
using System.Text;
using QQGameMsg;

namespace Sorvik.DevServer;

/// <summary>
/// Listens on the pipe "QQGAME" + parameter (the PROCPARA value the client is started with), one client at a time, and
/// accepts the next one when a client has gone (a restarted client connects again). Frames: cipher length L (int32 LE),
/// L ^ 0x12345678, 0, then the cipher text of the hall's cipher with the pipe key. On the greeting "HELLO QQGAME" it
/// answers as the hall does after a start: bring to the front (4), then the boss key's show (3, flag 1). Every other
/// message is logged by command; a malformed frame ends that connection.
/// </summary>
public sealed class HallPipePeer : IAsyncDisposable
{
    public const string PipeBase = "QQGAME";
    public const string DefaultPipeKey = "VRKDLWBTHZSUYFXJOMNA";
    public const string Greeting = "HELLO QQGAME";
    public const int CmdExit = 1, CmdBossKey = 3, CmdBringToFront = 4, CmdNewConnection = 11, CmdRefused = 12;
    private const uint LengthCheck = 0x12345678;
    private const int MaxCipherLength = 65536;

    private readonly byte[] m_Key;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Task m_Loop;
    private int m_Greetings;

    /// <summary>Starts listening; the parameter must be a plain name (letters, digits, '_', '-', '.').</summary>
    public HallPipePeer(string parameter, string pipeKey = DefaultPipeKey)
    {
        if (parameter.Length == 0 || parameter.Length > 64 || !parameter.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw new ArgumentException($"hall pipe parameter \"{parameter}\" is not a plain name (letters, digits, '_', '-', '.')");
        Parameter = parameter;
        m_Key = Encoding.ASCII.GetBytes(pipeKey);
        m_Loop = Loop();
    }

    public string Parameter { get; }

    /// <summary>The client's argument that names this pipe (the open id and login key are development values).</summary>
    public string ClientArgument => "ID=dev,Key=dev,PROCPARA=" + Parameter;

    /// <summary>Greetings answered so far.</summary>
    public int Greetings => Volatile.Read(ref m_Greetings);

    public Action<string>? Log { get; set; }

    private async Task Loop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            var server = new NamedPipeServerStream(PipeBase + Parameter, PipeDirection.InOut, 1, PipeTransmissionMode.Byte, PipeOptions.Asynchronous);
            await using (server.ConfigureAwait(false))
            {
                try
                {
                    await server.WaitForConnectionAsync(m_Stop.Token).ConfigureAwait(false);
                    await Serve(server).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (Exception e) when (e is IOException or CrypterException or InvalidDataException or ObjectDisposedException)
                {
                    Log?.Invoke("hall: connection ended: " + e.Message);
                }
            }
        }
    }

    private async Task Serve(NamedPipeServerStream pipe)
    {
        while (true)
        {
            byte[]? plain = await ReadPlain(pipe).ConfigureAwait(false);
            if (plain is null)
            {
                Log?.Invoke("hall: the client closed the pipe");
                return;
            }
            if (plain.AsSpan().SequenceEqual(Encoding.ASCII.GetBytes(Greeting)))
            {
                await Send(pipe, CmdBringToFront, []).ConfigureAwait(false);
                byte[] show = new byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(show, 1);
                await Send(pipe, CmdBossKey, show).ConfigureAwait(false);
                Interlocked.Increment(ref m_Greetings);
                Log?.Invoke("hall: greeting \"" + Greeting + "\" answered (bring to front, show)");
                continue;
            }
            if (plain.Length < 8)
                throw new InvalidDataException("message shorter than its header");
            int cmd = BinaryPrimitives.ReadInt32LittleEndian(plain);
            Log?.Invoke(cmd switch
            {
                CmdExit => "hall: the client exits",
                CmdNewConnection => "hall: the client asks for a new connection (refused)",
                _ => "hall: command " + cmd + " ignored",
            });
            if (cmd == CmdNewConnection)
                await Send(pipe, CmdRefused, []).ConfigureAwait(false);
        }
    }

    /// <summary>One frame's plain text, or null at the end of the stream before a frame.</summary>
    private async Task<byte[]?> ReadPlain(Stream pipe)
    {
        byte[] header = new byte[12];
        if (!await ReadExactly(pipe, header, atStart: true).ConfigureAwait(false))
            return null;
        int length = BinaryPrimitives.ReadInt32LittleEndian(header);
        uint check = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4));
        if (length < 16 || length > MaxCipherLength || check != ((uint)length ^ LengthCheck))
            throw new InvalidDataException("bad frame header");
        byte[] cipher = new byte[length];
        if (!await ReadExactly(pipe, cipher, atStart: false).ConfigureAwait(false))
            throw new InvalidDataException("frame cut short");
        return Crypter.Decrypt(cipher, m_Key);
    }

    private async Task<bool> ReadExactly(Stream pipe, byte[] buffer, bool atStart)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = await pipe.ReadAsync(buffer.AsMemory(got), m_Stop.Token).ConfigureAwait(false);
            if (n == 0)
                return got == 0 && atStart ? false : throw new InvalidDataException("frame cut short");
            got += n;
        }
        return true;
    }

    private async Task Send(Stream pipe, int cmd, byte[] data)
    {
        byte[] msg = new byte[8 + data.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(msg, cmd);
        BinaryPrimitives.WriteInt32LittleEndian(msg.AsSpan(4), data.Length);
        data.CopyTo(msg, 8);
        byte[] cipher = Crypter.Encrypt(msg, m_Key);
        byte[] frame = new byte[12 + cipher.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, cipher.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), (uint)cipher.Length ^ LengthCheck);
        cipher.CopyTo(frame, 12);
        await pipe.WriteAsync(frame, m_Stop.Token).ConfigureAwait(false);
        await pipe.FlushAsync(m_Stop.Token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        m_Stop.Cancel();
        try
        {
            await m_Loop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        m_Stop.Dispose();
    }
}
