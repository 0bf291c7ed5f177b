// The game-hall pipe connection: framed, enciphered messages over the hall's named pipe, polled once per frame.
using System.Buffers.Binary;
using System.IO.Pipes;
using System.Net.Sockets;
using System.Text;
using Sorvik.Engine;
using Tessaril;

namespace QQGameMsg;

/// <summary>
/// Main thread only. The pipe is "\\.\PIPE\QQGAME" followed by the hall's pipe parameter, which must be a plain name
/// (letters, digits, '_', '-', '.'), so it can never point the client at another pipe or path. One read is always
/// outstanding in the background; the per-frame poll only looks at what it has brought in, and reads a whole message
/// (at most one per frame) once a byte is there. A read or write that cannot finish at once blocks the frame for at most
/// 5 seconds. Any failure closes the pipe for good and is reported once through
/// <see cref="INamedPipeClientCallBack.OnConnectionBroken"/>.
/// Frame: cipher length L (int32 LE), L ^ 0x12345678 (or 0 from the hall), 0, then L bytes of cipher text.
/// </summary>
public class NamedPipeClient
{
    public const string PipePrefix = @"\\.\PIPE\QQGAME";
    public const string DefaultPipeKey = "VRKDLWBTHZSUYFXJOMNA";
    public const string PipeKeySetting = "QQGamePipeKey";
    public const int ERROR_PIPE_NOT_CONNECTED = 233;
    public const int WAIT_OBJECT_0 = 0;
    public const int WAIT_TIMEOUT = 258;
    public const int HeaderLength = 12;
    public const uint LengthCheck = 0x12345678;
    public const int MinCipherLength = 16;
    public const int MaxCipherLength = 65536;
    public const int MaxPipeParameterLength = 64;

    private const string PipeServer = ".";
    private const string PipeBaseName = "QQGAME";

    /// <summary>Longest wait of one read or write, in milliseconds.</summary>
    internal static int IoTimeoutMs = 5000;

    private NamedPipeClientStream? m_pipeHandle;
    private string m_pipeName = "";
    private readonly INamedPipeClientCallBack m_callback;
    private bool m_readyForNewMsg;
    private int m_lastError;

    // Read-ahead: one background read into m_readBuffer; its bytes move to m_received on the main thread.
    private readonly byte[] m_readBuffer = new byte[HeaderLength + MaxCipherLength];
    private Task<int>? m_pendingRead;
    private byte[] m_received = new byte[4096];
    private int m_receivedStart;
    private int m_receivedCount;
    private bool m_endOfStream;

    public NamedPipeClient(INamedPipeClientCallBack callback)
    {
        m_callback = callback ?? throw new ArgumentNullException(nameof(callback));
    }

    /// <summary>The key text of the pipe cipher (setting "QQGamePipeKey"); must be the hall's. Only its first 16 bytes are used.</summary>
    public static string PipeKey => ShellSettings.Get(PipeKeySetting, DefaultPipeKey);

    /// <summary>The full pipe path of the last <see cref="Connect"/>.</summary>
    public string PipeName => m_pipeName;

    public bool IsConnected => m_pipeHandle != null;

    public bool IsReadyForNewMsg => m_readyForNewMsg;

    /// <summary>A pipe parameter the client accepts: 1 to 64 letters, digits, '_', '-' or '.', and not only dots.</summary>
    public static bool IsValidPipeParameter(string? parameter)
    {
        if (string.IsNullOrEmpty(parameter) || parameter.Length > MaxPipeParameterLength) return false;
        foreach (char c in parameter)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return parameter.Trim('.').Length > 0;
    }

    /// <summary>
    /// Opens the pipe, trying every 10 ms until <paramref name="Timeout"/> milliseconds have passed (the first try is
    /// always made), then sends the greeting. False on any failure (reported through <see cref="OnException"/>).
    /// </summary>
    public bool Connect(string PipeName, int Timeout)
    {
        m_pipeName = PipePrefix + PipeName;
        int start = Environment.TickCount;
        try
        {
            if (!IsValidPipeParameter(PipeName))
            {
                EngineLog.Warning("QQGameMsg: pipe parameter refused (letters, digits, '_', '-', '.' only, at most "
                    + MaxPipeParameterLength + ")");
                throw new PipeFailure("管道连接失败");
            }
            NamedPipeClientStream? stream = null;
            while (true)
            {
                var candidate = new NamedPipeClientStream(PipeServer, PipeBaseName + PipeName, PipeDirection.InOut, PipeOptions.Asynchronous);
                try
                {
                    candidate.Connect(0);
                    stream = candidate;
                    break;
                }
                catch (Exception e) when (e is TimeoutException or IOException or UnauthorizedAccessException)
                {
                    candidate.Dispose();
                }
                if (unchecked((uint)(Environment.TickCount - start)) >= (uint)Math.Max(Timeout, 0)) break;
#pragma warning disable RS0030 // the pipe's connect blocks its caller up to its timeout, as the platform's own connect does
                Thread.Sleep(10);
#pragma warning restore RS0030
            }
            if (stream == null) throw new PipeFailure("管道连接失败");

            m_pipeHandle = stream;
            m_endOfStream = false;
            m_receivedCount = 0;
            StartRead();
            SendData(Encoding.ASCII.GetBytes("HELLO QQGAME"));
            m_readyForNewMsg = true;
            EngineLog.Log(m_pipeName + ":管道连接成功");
            return true;
        }
        catch (Exception e)
        {
            OnException(e);
            return false;
        }
    }

    /// <summary>Per-frame poll: when bytes have arrived, reads one whole message and hands it to the callback.</summary>
    public void UpdateMsg()
    {
        if (!m_readyForNewMsg) return;
        try
        {
            if (PeekAvailable() <= 0) return;
            m_readyForNewMsg = false;
            ReceiveDataHeader();
            if (m_pipeHandle != null) m_readyForNewMsg = true;
        }
        catch (Exception e)
        {
            OnException(e);
        }
    }

    /// <summary>Sends one message: command, data length, data, four zero bytes. A failure breaks the connection.</summary>
    public void SendMsg(int cmd, byte[]? data)
    {
        try
        {
            data ??= Array.Empty<byte>();
            var msg = new byte[8 + data.Length + 4];
            BinaryPrimitives.WriteInt32LittleEndian(msg, cmd);
            BinaryPrimitives.WriteInt32LittleEndian(msg.AsSpan(4), data.Length);
            data.CopyTo(msg, 8);
            SendData(msg);
        }
        catch (Exception e)
        {
            OnException(e);
        }
    }

    /// <summary>The client's own close: reported as a broken connection with ":管道由游戏侧主动断开".</summary>
    public void Disconnect()
    {
        if (m_pipeHandle == null) return;
        m_readyForNewMsg = false;
        CloseHandle();
        string text = m_pipeName + ":管道由游戏侧主动断开";
        EngineLog.Log(text);
        m_callback.OnConnectionBroken(this, text);
    }

    /// <summary>The last error number a pipe operation met (0: none).</summary>
    public int GetLastError() => m_lastError;

    /// <summary>Enciphers the bytes, frames them and writes the frame whole; failures pass to the caller.</summary>
    internal void SendData(byte[] bytes)
    {
        var stream = m_pipeHandle ?? throw new PipeFailure("发送数据失败(WriteFile), error=" + ERROR_PIPE_NOT_CONNECTED);
        var cipher = Crypter.Encrypt(bytes, KeyBytes());
        var frame = new byte[HeaderLength + cipher.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, cipher.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), (uint)cipher.Length ^ LengthCheck);
        cipher.CopyTo(frame, HeaderLength);

        Task write;
        try
        {
            write = stream.WriteAsync(frame, 0, frame.Length);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            throw new PipeFailure("发送数据失败(WriteFile), error=" + ErrorNumber(e));
        }
        bool done;
        try
        {
            done = write.Wait(IoTimeoutMs);
        }
        catch (AggregateException ae)
        {
            throw new PipeFailure("发送数据失败(GetOverlappedResult), error=" + ErrorNumber(ae.InnerException ?? ae));
        }
        if (!done) throw new PipeFailure("发送数据超时(WaitForSingleObject), rt=" + WAIT_TIMEOUT);
        try
        {
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A failed flush is ignored; the write itself completed.
        }
    }

    /// <summary>Reads exactly <paramref name="buffer"/>.Length bytes, waiting at most the I/O time-out for more.</summary>
    internal void ReceiveDataBuffer(byte[] buffer)
    {
        int k = buffer.Length;
        int got = 0;
        long deadline = Environment.TickCount64 + IoTimeoutMs;
        while (true)
        {
            got += TakeReceived(buffer, got);
            if (got == k || m_endOfStream) break;
            var pending = m_pendingRead;
            if (pending == null) break;
            long remaining = deadline - Environment.TickCount64;
            bool done;
            try
            {
                done = remaining > 0 && pending.Wait((int)remaining);
            }
            catch (AggregateException)
            {
                done = true;
            }
            if (!done) throw new PipeFailure("接收数据超时(WaitForSingleObject), rt=" + WAIT_TIMEOUT);
            if (!Pump(out var error))
                throw new PipeFailure("接收数据失败(GetOverlappedResult), error=" + error);
        }
        if (got != k) throw new PipeFailure("接收数据长度有误");
    }

    internal void ReceiveDataHeader()
    {
        var header = new byte[HeaderLength];
        ReceiveDataBuffer(header);
        OnReceiveDataHeader(header);
    }

    internal void OnReceiveDataHeader(byte[] header)
    {
        int length = BinaryPrimitives.ReadInt32LittleEndian(header);
        uint check = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4));
        if (length < MinCipherLength || length > MaxCipherLength || (check != 0 && check != ((uint)length ^ LengthCheck)))
            throw new PipeFailure("接收到的加密数据错误！");
        ReceiveDataBody(length);
    }

    internal void ReceiveDataBody(int length)
    {
        var body = new byte[length];
        ReceiveDataBuffer(body);
        OnReceiveDataBody(body);
    }

    internal void OnReceiveDataBody(byte[] body)
    {
        var plain = Crypter.Decrypt(body, KeyBytes());
        if (plain.Length < 8) throw new PipeFailure("解密后的数据格式错误！");
        int cmd = BinaryPrimitives.ReadInt32LittleEndian(plain);
        int n = BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(4));
        if (n < 0 || plain.Length - 8 < n) throw new PipeFailure("解密后的数据格式错误！");
        var data = plain.AsSpan(8, n).ToArray();
        m_callback.OnReceiveMsg(cmd, data);
    }

    /// <summary>Closes the pipe after a failure and reports the broken connection once, with the failure's text.</summary>
    internal void OnException(Exception e)
    {
        m_readyForNewMsg = false;
        string text = e is PipeFailure or CrypterException ? e.Message : e.GetType().Name + ": " + e.Message;
        EngineLog.Error(m_pipeName + ":" + text);
        if (m_pipeHandle == null) return;
        CloseHandle();
        m_callback.OnConnectionBroken(this, m_pipeName + ":" + text);
    }

    private static byte[] KeyBytes()
    {
        var key = PipeKey;
        return Encoding.ASCII.GetBytes(string.IsNullOrEmpty(key) ? DefaultPipeKey : key);
    }

    /// <summary>Bytes waiting to be read, like a peek; the hall's close and read errors are failures.</summary>
    private int PeekAvailable()
    {
        if (!Pump(out var error))
            throw new PipeFailure("PeekNamedPipe failed, error=" + error);
        if (m_receivedCount == 0 && m_endOfStream)
        {
            m_lastError = ERROR_PIPE_NOT_CONNECTED;
            throw new PipeFailure("管道由大厅侧断开");
        }
        return m_receivedCount;
    }

    private void StartRead()
    {
        var stream = m_pipeHandle;
        if (stream == null || m_endOfStream) return;
        try
        {
            m_pendingRead = stream.ReadAsync(m_readBuffer, 0, m_readBuffer.Length);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            m_pendingRead = Task.FromException<int>(e);
        }
    }

    /// <summary>Moves a finished background read into the received bytes and starts the next; false on a read error.</summary>
    private bool Pump(out int error)
    {
        error = 0;
        var pending = m_pendingRead;
        if (pending == null || !pending.IsCompleted) return true;
        m_pendingRead = null;
        if (pending.IsFaulted || pending.IsCanceled)
        {
            error = m_lastError = ErrorNumber(pending.Exception?.InnerException ?? new IOException("read cancelled"));
            return false;
        }
        int n = pending.Result;
        if (n == 0)
        {
            m_endOfStream = true;
            return true;
        }
        Append(m_readBuffer.AsSpan(0, n));
        StartRead();
        return true;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (m_receivedStart + m_receivedCount + bytes.Length > m_received.Length)
        {
            var grown = m_received.Length >= m_receivedCount + bytes.Length
                ? m_received
                : new byte[Math.Max(m_received.Length * 2, m_receivedCount + bytes.Length)];
            Buffer.BlockCopy(m_received, m_receivedStart, grown, 0, m_receivedCount);
            m_received = grown;
            m_receivedStart = 0;
        }
        bytes.CopyTo(m_received.AsSpan(m_receivedStart + m_receivedCount));
        m_receivedCount += bytes.Length;
    }

    private int TakeReceived(byte[] buffer, int offset)
    {
        int n = Math.Min(buffer.Length - offset, m_receivedCount);
        Buffer.BlockCopy(m_received, m_receivedStart, buffer, offset, n);
        m_receivedStart += n;
        m_receivedCount -= n;
        if (m_receivedCount == 0) m_receivedStart = 0;
        return n;
    }

    private void CloseHandle()
    {
        var stream = m_pipeHandle;
        m_pipeHandle = null;
        m_pendingRead = null;
        m_receivedCount = 0;
        m_receivedStart = 0;
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Closing a pipe the hall already dropped may fail; the handle is gone either way.
        }
    }

    private static int ErrorNumber(Exception e)
    {
        if (e is SocketException se) return se.ErrorCode;
        if (e.InnerException is SocketException inner) return inner.ErrorCode;
        int hr = e.HResult;
        return (hr & 0xFFFF0000) == 0x80070000 ? hr & 0xFFFF : hr;
    }
}
