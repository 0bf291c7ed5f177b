// A read-only stream over a window of another seekable stream, safe for several windows sharing one underlying stream.
namespace Sorvik.Engine;

/// <summary>
/// Read-only window [<c>start</c>, <c>start + length</c>) of a shared seekable stream. Each read takes the lock on the
/// shared stream (or on the gate object given) around its seek and read, so windows on different threads never interleave
/// one another's seek and read; a window's own position is not shared (one window per reader). The shared stream is not
/// owned unless <c>ownsStream</c> is set.
/// </summary>
public sealed class FileWindowStream : Stream
{
    private readonly Stream m_Shared;
    private readonly object m_Gate;
    private readonly bool m_Owns;
    private readonly long m_Start;
    private readonly long m_Length;
    private long m_Position;
    private bool m_Disposed;

    public FileWindowStream(Stream shared, long start, long length, object? gate = null, bool ownsStream = false)
    {
        ArgumentNullException.ThrowIfNull(shared);
        if (!shared.CanSeek || !shared.CanRead)
            throw new ArgumentException("the shared stream must be readable and seekable", nameof(shared));
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        m_Shared = shared;
        m_Gate = gate ?? shared;
        m_Owns = ownsStream;
        m_Start = start;
        m_Length = length;
    }

    /// <summary>Opens a file and windows it from <paramref name="offset"/> to its end; the window owns the file.</summary>
    public static FileWindowStream OpenFile(string path, long offset)
    {
        var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.RandomAccess);
        try
        {
            if (offset > fs.Length)
                throw new InvalidDataException($"file is {fs.Length} bytes, shorter than its head of {offset} bytes");
            return new FileWindowStream(fs, offset, fs.Length - offset, null, ownsStream: true);
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>Absolute offset of the window's first byte in the shared stream.</summary>
    public long Start => m_Start;

    public override bool CanRead => !m_Disposed;
    public override bool CanSeek => !m_Disposed;
    public override bool CanWrite => false;
    public override long Length => m_Length;

    public override long Position
    {
        get => m_Position;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_Position = value;
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (buffer.Length == 0 || m_Position >= m_Length)
            return 0;
        int count = (int)Math.Min(buffer.Length, m_Length - m_Position);
        int total = 0;
        lock (m_Gate)
        {
            m_Shared.Seek(m_Start + m_Position, SeekOrigin.Begin);
            while (total < count)
            {
                int n = m_Shared.Read(buffer.Slice(total, count - total));
                if (n == 0)
                    break;
                total += n;
            }
        }
        m_Position += total;
        return total;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => m_Position + offset,
            SeekOrigin.End => m_Length + offset,
            _ => throw new ArgumentException("unknown seek origin", nameof(origin)),
        };
        if (target < 0)
            throw new IOException("seek before the start of the window");
        m_Position = target;
        return target;
    }

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException("window streams are read-only");
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("window streams are read-only");

    protected override void Dispose(bool disposing)
    {
        if (!m_Disposed && disposing && m_Owns)
            m_Shared.Dispose();
        m_Disposed = true;
        base.Dispose(disposing);
    }
}
