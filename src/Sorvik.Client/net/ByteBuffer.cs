// The little-endian packet buffer of the game-server connection and of the scripts: one byte block with one shared
// position; strings and byte blocks are written with a 16-bit length (client form) and read with a 32-bit length
// (server form). One thread at a time; the scratch block of ReadBuffer is main-thread only.
using System.Buffers.Binary;
using System.Text;
using Sorvik.Lua;

namespace Tessaril;

/// <summary>
/// A write puts its bytes at the position and moves it on, overwriting and extending the content; a read takes bytes
/// from the position. Buffers created for writing grow; buffers created over received bytes are fixed, read only and
/// use the given array without copying. Every multi-byte value is little-endian.
/// </summary>
public sealed class ByteBuffer
{
    // Grown by doubling, never shrunk; shared by every buffer of the process (main thread).
    private static byte[] sharedBuffer = new byte[8192];

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private byte[] m_Data;
    private int m_Length;
    private int m_Position;
    private readonly bool m_CanWrite;
    private readonly bool m_CanRead;
    private bool m_Closed;

    /// <summary>An empty growable buffer for writing; with <paramref name="full"/> it can also be read back.</summary>
    public ByteBuffer(bool full = false)
    {
        m_Data = [];
        m_CanWrite = true;
        m_CanRead = full;
    }

    /// <summary>A fixed-size buffer for reading over <paramref name="data"/> (not copied), position 0.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            m_Data = [];
            m_CanWrite = true;
            return;
        }
        m_Data = data;
        m_Length = data.Length;
        m_CanRead = true;
    }

    /// <summary>Size of the process-wide scratch block of <see cref="ReadBuffer"/>.</summary>
    internal static int SharedBufferSize => sharedBuffer.Length;

    /// <summary>The scratch block last filled by <see cref="ReadBuffer"/> (main thread).</summary>
    internal static byte[] SharedBuffer => sharedBuffer;

    public long Length
    {
        get
        {
            CheckOpen();
            return m_Length;
        }
    }

    /// <summary>The bytes held, without the check of <see cref="Length"/> (also after Close: 0).</summary>
    internal int Size => m_Length;

    /// <summary>Read and write position (bytes from the start).</summary>
    internal int Position
    {
        get => m_Position;
        set => m_Position = value;
    }

    public void Close()
    {
        m_Closed = true;
        m_Data = [];
        m_Length = 0;
        m_Position = 0;
    }

    public void Rewind()
    {
        CheckOpen();
        m_Length = 0;
        m_Position = 0;
    }

    public void RewindRead()
    {
        CheckOpen();
        m_Position = 0;
    }

    public void RewindWrite()
    {
        CheckWriter();
        m_Position = 0;
    }

    public void WriteByte(byte v) => Reserve(1)[0] = v;

    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), v);

    public byte[] ConvertString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        return Utf8.GetBytes(v);
    }

    /// <summary>The UTF-8 bytes of <paramref name="v"/> after a 16-bit length; refuses more than 65535 bytes.</summary>
    public void WriteString(string v) => WriteBytes(ConvertString(v));

    /// <summary><paramref name="v"/> after a 16-bit length; refuses more than 65535 bytes rather than cut the length.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        WriteBytes((ReadOnlySpan<byte>)v);
    }

    /// <summary>As <see cref="WriteBytes(byte[])"/> for bytes held elsewhere (a script's string).</summary>
    internal void WriteBytes(ReadOnlySpan<byte> v)
    {
        CheckWriter();
        if (v.Length > ushort.MaxValue)
        {
            throw new ArgumentException(
                $"ByteBuffer: a block of {v.Length} bytes does not fit a 16-bit length (at most 65535)", nameof(v));
        }

        var span = Reserve(2 + v.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)v.Length);
        v.CopyTo(span[2..]);
    }

    /// <summary>
    /// Rewinds and writes one client packet: the 16-bit length of the rest, <paramref name="name"/> and
    /// <paramref name="data"/> each after a 16-bit length with <paramref name="msgId"/> between them; returns a copy
    /// of it. The same bytes as <see cref="Rewind"/>, <see cref="WriteShort"/>, <see cref="WriteBytes(byte[])"/>,
    /// <see cref="WriteShort"/>, <see cref="WriteBytes(byte[])"/> and <see cref="ToBytes"/>, in one pass (the request
    /// path builds thousands a frame). The caller has checked that the lengths fit.
    /// </summary>
    internal byte[] WritePacket(ReadOnlySpan<byte> name, ushort msgId, ReadOnlySpan<byte> data)
    {
        CheckWriter();
        int size = 8 + name.Length + data.Length;
        m_Length = 0;
        m_Position = 0;
        var span = Reserve(size);
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)(size - 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], (ushort)name.Length);
        name.CopyTo(span[4..]);
        int at = 4 + name.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(span[at..], msgId);
        BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 2)..], (ushort)data.Length);
        data.CopyTo(span[(at + 4)..]);
        return span.ToArray();
    }

    /// <summary><paramref name="v"/> after a 32-bit length (the form the server uses).</summary>
    public void WriteClientBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var span = Reserve(4 + v.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span, v.Length);
        v.CopyTo(span[4..]);
    }

    public void Write(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        CheckWriter();
        var source = buffer.AsSpan(offset, count);
        source.CopyTo(Reserve(count));
    }

    public void WriteByteBuffer(ByteBuffer buff)
    {
        ArgumentNullException.ThrowIfNull(buff);
        CheckWriter();
        var bytes = buff.ToBytes();
        bytes.CopyTo(Reserve(bytes.Length));
    }

    /// <summary>Takes a script byte string and writes nothing.</summary>
    public void WriteBuffer(LuaByteBuffer strBuffer)
    {
        CheckOpen();
    }

    public byte ReadByte() => Take(1)[0];

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>A 32-bit length n, then n bytes as UTF-8 (fewer when fewer are left); a negative length fails.</summary>
    public string ReadString()
    {
        int n = ReadLength();
        string text = Utf8.GetString(m_Data, m_Position, n);
        m_Position += n;
        return text;
    }

    /// <summary>Moves past a string as <see cref="ReadString"/> reads it; answers where its bytes lie.</summary>
    internal Range SkipString()
    {
        int n = ReadLength();
        int start = m_Position;
        m_Position += n;
        return start..(start + n);
    }

    /// <summary>
    /// The header of a server message body: <see cref="SkipString"/>, then the request id and the server message id
    /// as two <see cref="ReadShort"/> reads (and failing as they do), in one pass.
    /// </summary>
    internal Range SkipServerHeader(out ushort msgId, out ushort serverMsgId)
    {
        var name = SkipString();
        if (m_Length - m_Position >= 4)
        {
            msgId = BinaryPrimitives.ReadUInt16LittleEndian(m_Data.AsSpan(m_Position));
            serverMsgId = BinaryPrimitives.ReadUInt16LittleEndian(m_Data.AsSpan(m_Position + 2));
            m_Position += 4;
        }
        else
        {
            msgId = ReadShort();
            serverMsgId = ReadShort();
        }
        return name;
    }

    /// <summary>The bytes of a string passed by <see cref="SkipString"/>, decoded as ReadString decodes them.</summary>
    internal string StringAt(Range bytes)
    {
        var (offset, length) = bytes.GetOffsetAndLength(m_Data.Length);
        return Utf8.GetString(m_Data, offset, length);
    }

    /// <summary>The bytes of a string passed by <see cref="SkipString"/>.</summary>
    internal ReadOnlySpan<byte> BytesAt(Range bytes) => m_Data.AsSpan()[bytes];

    /// <summary>A 32-bit length n, then a new block of n bytes (fewer when fewer are left); a negative length fails.</summary>
    public byte[] ReadBytes()
    {
        int n = ReadLength();
        var block = m_Data.AsSpan(m_Position, n).ToArray();
        m_Position += n;
        return block;
    }

    /// <summary>Up to <paramref name="count"/> bytes from the absolute <paramref name="offset"/>; the position stays.</summary>
    public byte[] ReadBytes(int offset, int count)
    {
        CheckReader();
        if (count < 0)
            throw new ArgumentOutOfRangeException(nameof(count), count, "ByteBuffer: negative byte count");
        if (offset < 0)
            throw new ArgumentOutOfRangeException(nameof(offset), offset, "ByteBuffer: negative offset");
        if (offset >= m_Length)
            return [];
        return m_Data.AsSpan(offset, Math.Min(count, m_Length - offset)).ToArray();
    }

    /// <summary>
    /// A 32-bit length n, then up to n bytes into the shared scratch block; the scripts get a byte string of the bytes
    /// actually read (fewer than n when fewer are left, so never stale bytes). The block grows only to the bytes
    /// present, never to a length read from the data, and its content lasts until the next ReadBuffer.
    /// </summary>
    public LuaByteBuffer ReadBuffer()
    {
        int n = ReadLength();
        DetectMessageBuffer(n);
        m_Data.AsSpan(m_Position, n).CopyTo(sharedBuffer);
        m_Position += n;
        return new LuaByteBuffer(sharedBuffer.AsSpan(0, n).ToArray());
    }

    /// <summary>A copy of every byte held (0 to Length), whatever the position.</summary>
    public byte[] ToBytes()
    {
        CheckWriter();
        return m_Data.AsSpan(0, m_Length).ToArray();
    }

    /// <summary>The storage block itself (may be longer than Length); buffers created over bytes do not give it out.</summary>
    public byte[] GetBuffer()
    {
        CheckWriter();
        return m_Data;
    }

    public void Flush() => CheckWriter();

    /// <summary>Makes the scratch block hold at least <paramref name="inSize"/> bytes, doubling its size.</summary>
    public static void DetectMessageBuffer(int inSize)
    {
        long m = sharedBuffer.Length;
        if (m >= inSize)
            return;
        while (m < inSize)
            m *= 2;
        sharedBuffer = new byte[Math.Min(m, Array.MaxLength)];
    }

    // The bytes of content between the position and the end (the position may lie past the end after writes).
    private int Left => Math.Max(0, m_Length - m_Position);

    // The next `count` bytes for a fixed-width read, which fails with nothing consumed when fewer are left.
    private ReadOnlySpan<byte> Take(int count)
    {
        CheckReader();
        if (Left < count)
            throw new EndOfStreamException("ByteBuffer: unable to read beyond the end of the data");
        var span = m_Data.AsSpan(m_Position, count);
        m_Position += count;
        return span;
    }

    // Reads a 32-bit length and clamps it to the bytes left, so a hostile length never allocates beyond the data.
    private int ReadLength()
    {
        int n = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        if (n < 0)
            throw new InvalidDataException($"ByteBuffer: negative length {n}");
        return Math.Min(n, Left);
    }

    // Room for `count` bytes at the position, growing the block; the position moves past them.
    private Span<byte> Reserve(int count)
    {
        CheckWriter();
        int end = m_Position + count;
        if (end > m_Data.Length)
        {
            long size = Math.Max(256, (long)m_Data.Length * 2);
            while (size < end)
                size *= 2;
            Array.Resize(ref m_Data, (int)Math.Min(size, Array.MaxLength));
        }
        var span = m_Data.AsSpan(m_Position, count);
        m_Position = end;
        if (end > m_Length)
            m_Length = end;
        return span;
    }

    private void CheckOpen()
    {
        if (m_Closed)
            throw Closed();
    }

    private void CheckWriter()
    {
        CheckOpen();
        if (!m_CanWrite)
            throw new InvalidOperationException("ByteBuffer: this buffer was created over received bytes and cannot be written");
    }

    private void CheckReader()
    {
        CheckOpen();
        if (!m_CanRead)
            throw new InvalidOperationException("ByteBuffer: this buffer was created for writing only and cannot be read");
    }

    private static ObjectDisposedException Closed() => new(nameof(ByteBuffer), "ByteBuffer: the buffer is closed");
}
