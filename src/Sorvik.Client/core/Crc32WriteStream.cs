// A write-only stream that passes its bytes on and keeps their CRC-32.
using System.IO.Hashing;

namespace Tessaril;

/// <summary>Forwards writes to the inner stream (which the caller owns) and sums them; <see cref="Crc"/> is the running CRC-32.</summary>
internal sealed class Crc32WriteStream : Stream
{
    private readonly Stream m_Inner;
    private readonly Crc32 m_Crc = new();

    public Crc32WriteStream(Stream inner) => m_Inner = inner;

    public uint Crc => m_Crc.GetCurrentHashAsUInt32();

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() => m_Inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        m_Crc.Append(buffer);
        m_Inner.Write(buffer);
    }
}
