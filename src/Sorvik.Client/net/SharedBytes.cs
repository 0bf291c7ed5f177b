// A view of the first Length bytes of a block that is reused by later reads (the packet buffer's scratch block).
namespace Tessaril;

// Valid only until the next ByteBuffer.ReadBuffer of any buffer; scripts receive a copy of the Length bytes.
public readonly struct SharedBytes
{
    public readonly byte[] Buffer;
    public readonly int Length;

    public SharedBytes(byte[] buffer, int length)
    {
        Buffer = buffer;
        Length = length;
    }

    public byte[] ToArray() => Buffer.AsSpan(0, Length).ToArray();

    public ReadOnlySpan<byte> AsSpan() => Buffer.AsSpan(0, Length);
}
