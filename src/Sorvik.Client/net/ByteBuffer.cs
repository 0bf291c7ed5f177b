// The little-endian packet buffer of the game-server connection and of the scripts: one byte stream with one shared
// position; strings and byte blocks are written with a 16-bit length (client form) and read with a 32-bit length
// (server form). One thread at a time; the scratch block of ReadBuffer is main-thread only.
using System.Text;
using Sorvik.Lua;

namespace Tessaril;

public sealed class ByteBuffer
{
    // Grown by doubling, never shrunk; shared by every buffer of the process (main thread).
    private static byte[] sharedBuffer = new byte[8192];

    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;
    private bool closed;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>An empty growable buffer for writing; with <paramref name="full"/> it can also be read back.</summary>
    public ByteBuffer(bool full = false)
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream, Utf8, leaveOpen: true);
        if (full)
            reader = new BinaryReader(stream, Utf8, leaveOpen: true);
    }

    /// <summary>A fixed-size buffer for reading over <paramref name="data"/> (not copied), position 0.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream, Utf8, leaveOpen: true);
            return;
        }
        stream = new MemoryStream(data, 0, data.Length, writable: true, publiclyVisible: true);
        reader = new BinaryReader(stream, Utf8, leaveOpen: true);
    }

    /// <summary>Size of the process-wide scratch block of <see cref="ReadBuffer"/>.</summary>
    internal static int SharedBufferSize => sharedBuffer.Length;

    public long Length => Stream.Length;

    /// <summary>Read and write position (bytes from the start).</summary>
    internal long Position
    {
        get => Stream.Position;
        set => Stream.Position = value;
    }

    public void Close()
    {
        writer?.Dispose();
        reader?.Dispose();
        stream?.Dispose();
        writer = null;
        reader = null;
        stream = null;
        closed = true;
    }

    public void Rewind()
    {
        var s = Stream;
        s.SetLength(0);
        s.Position = 0;
    }

    public void RewindRead() => Stream.Position = 0;

    public void RewindWrite()
    {
        var w = Writer;
        w.Flush();
        w.BaseStream.Position = 0;
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteShort(ushort v) => Writer.Write(v);

    public void WriteInt(int v) => Writer.Write(v);

    public void WriteLong(long v) => Writer.Write(v);

    public void WriteFloat(float v) => Writer.Write(v);

    public void WriteDouble(double v) => Writer.Write(v);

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
        var w = Writer;
        if (v.Length > ushort.MaxValue)
            throw new ArgumentException(
                $"ByteBuffer: a block of {v.Length} bytes does not fit a 16-bit length (at most 65535)", nameof(v));
        w.Write((ushort)v.Length);
        w.Write(v);
    }

    /// <summary><paramref name="v"/> after a 32-bit length (the form the server uses).</summary>
    public void WriteClientBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer;
        w.Write(v.Length);
        w.Write(v);
    }

    public void Write(byte[] buffer, int offset, int count) => Writer.Write(buffer, offset, count);

    public void WriteByteBuffer(ByteBuffer buff)
    {
        ArgumentNullException.ThrowIfNull(buff);
        var w = Writer;
        w.Write(buff.ToBytes());
    }

    /// <summary>Takes a script byte string and writes nothing.</summary>
    public void WriteBuffer(LuaByteBuffer strBuffer)
    {
        _ = Stream;
    }

    public byte ReadByte() => Reader.ReadByte();

    public ushort ReadShort() => Reader.ReadUInt16();

    public int ReadInt() => Reader.ReadInt32();

    public long ReadLong() => Reader.ReadInt64();

    public float ReadFloat() => Reader.ReadSingle();

    public double ReadDouble() => Reader.ReadDouble();

    /// <summary>A 32-bit length n, then n bytes as UTF-8 (fewer when fewer are left); a negative length fails.</summary>
    public string ReadString()
    {
        var r = Reader;
        int n = ReadLength(r);
        var s = Stream;
        int pos = (int)s.Position;
        string text = Utf8.GetString(s.GetBuffer(), pos, n);
        s.Position = pos + n;
        return text;
    }

    /// <summary>A 32-bit length n, then a new block of n bytes (fewer when fewer are left); a negative length fails.</summary>
    public byte[] ReadBytes()
    {
        var r = Reader;
        int n = ReadLength(r);
        return r.ReadBytes(n);
    }

    /// <summary>Up to <paramref name="count"/> bytes from the absolute <paramref name="offset"/>; the position stays.</summary>
    public byte[] ReadBytes(int offset, int count)
    {
        var r = Reader;
        if (count < 0)
            throw new ArgumentOutOfRangeException(nameof(count), count, "ByteBuffer: negative byte count");
        if (offset < 0)
            throw new ArgumentOutOfRangeException(nameof(offset), offset, "ByteBuffer: negative offset");
        var s = Stream;
        long saved = s.Position;
        try
        {
            s.Position = offset;
            long left = Math.Max(0, s.Length - offset);
            return r.ReadBytes((int)Math.Min(count, left));
        }
        finally
        {
            s.Position = saved;
        }
    }

    /// <summary>
    /// A 32-bit length n, then up to n bytes into the shared scratch block; the scripts get a byte string of the bytes
    /// actually read (fewer than n when fewer are left, so never stale bytes). The block grows only to the bytes
    /// present, never to a length read from the data, and its content lasts until the next ReadBuffer.
    /// </summary>
    public LuaByteBuffer ReadBuffer()
    {
        var r = Reader;
        int n = ReadLength(r);
        DetectMessageBuffer(n);
        int got = r.Read(sharedBuffer, 0, n);
        return new LuaByteBuffer(sharedBuffer.AsSpan(0, got).ToArray());
    }

    /// <summary>The scratch block last filled by <see cref="ReadBuffer"/> (main thread).</summary>
    internal static byte[] SharedBuffer => sharedBuffer;

    /// <summary>A copy of every byte held (0 to Length), whatever the position.</summary>
    public byte[] ToBytes()
    {
        var w = Writer;
        w.Flush();
        return Stream.ToArray();
    }

    /// <summary>The storage block itself (may be longer than Length); buffers created over bytes do not give it out.</summary>
    public byte[] GetBuffer()
    {
        _ = Writer;
        return Stream.GetBuffer();
    }

    public void Flush() => Writer.Flush();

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

    // Reads a 32-bit length and clamps it to the bytes left, so a hostile length never allocates beyond the data.
    private int ReadLength(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0)
            throw new InvalidDataException($"ByteBuffer: negative length {n}");
        var s = Stream;
        long left = s.Length - s.Position;
        return (int)Math.Min(n, Math.Max(0, left));
    }

    private MemoryStream Stream => stream ?? throw Closed();

    private BinaryWriter Writer =>
        writer ?? (closed ? throw Closed() : throw new InvalidOperationException(
            "ByteBuffer: this buffer was created over received bytes and cannot be written"));

    private BinaryReader Reader =>
        reader ?? (closed ? throw Closed() : throw new InvalidOperationException(
            "ByteBuffer: this buffer was created for writing only and cannot be read"));

    private static ObjectDisposedException Closed() => new(nameof(ByteBuffer), "ByteBuffer: the buffer is closed");
}
