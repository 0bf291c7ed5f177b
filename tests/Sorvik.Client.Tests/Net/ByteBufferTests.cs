// The packet buffer: byte layouts of every value, the shared position, the two length forms, hostile lengths.
using Tessaril;

namespace Sorvik.Client.Tests.Net;

/// <summary>
/// Three kinds of buffer appear here: new ByteBuffer() only writes, one built from bytes only
/// reads, and new ByteBuffer(true) does both on one position. ReadBuffer also uses a static block
/// shared by every buffer, so its size can carry over from one test to the next.
/// </summary>
public class ByteBufferTests
{
    private static byte[] Written(Action<ByteBuffer> write)
    {
        var b = new ByteBuffer();
        write(b);
        return b.ToBytes();
    }

    /// <summary>
    /// The names double as keys into Expected; an entry added here without a partner there fails
    /// with a missing key.
    /// </summary>
    public static TheoryData<string, byte[]> Layouts => new()
    {
        { "string empty", Written(b => b.WriteString("")) },
        { "string ab", Written(b => b.WriteString("ab")) },
        { "client bytes", Written(b => b.WriteClientBytes([1, 2, 3])) },
        { "short", Written(b => b.WriteShort(0xBEEF)) },
        { "int", Written(b => b.WriteInt(-2)) },
        { "long", Written(b => b.WriteLong(0x0102030405060708)) },
        { "float", Written(b => b.WriteFloat(1f)) },
        { "double", Written(b => b.WriteDouble(-2.0)) },
        { "utf8", Written(b => b.WriteString("网")) },
    };

    /// <summary>
    /// Values are little-endian: 1f has the bits 3F800000 and is written 00 00 80 3F. WriteString
    /// puts a two-byte length in front, WriteClientBytes a four-byte one. The length counts UTF-8
    /// bytes, so one Chinese character gives 3.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Expected = new()
    {
        ["string empty"] = [0x00, 0x00],
        ["string ab"] = [0x02, 0x00, 0x61, 0x62],
        ["client bytes"] = [0x03, 0x00, 0x00, 0x00, 0x01, 0x02, 0x03],
        ["short"] = [0xEF, 0xBE],
        ["int"] = [0xFE, 0xFF, 0xFF, 0xFF],
        ["long"] = [0x08, 0x07, 0x06, 0x05, 0x04, 0x03, 0x02, 0x01],
        ["float"] = [0x00, 0x00, 0x80, 0x3F],
        ["double"] = [0, 0, 0, 0, 0, 0, 0, 0xC0],
        ["utf8"] = [0x03, 0x00, 0xE7, 0xBD, 0x91],
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void WritesLittleEndianWithShortLengths(string name, byte[] actual) => Assert.Equal(Expected[name], actual);

    /// <summary>
    /// The text is written with WriteClientBytes because ReadString expects the four-byte length;
    /// what WriteString produces cannot be read back with it. Reads must follow the order of the
    /// writes.
    /// </summary>
    [Fact]
    public void ReadsEveryValueBackFromServerForm()
    {
        var w = new ByteBuffer();
        w.WriteByte(7);
        w.WriteShort(65535);
        w.WriteInt(-1);
        w.WriteLong(long.MinValue);
        w.WriteFloat(2.5f);
        w.WriteDouble(Math.PI);
        w.WriteClientBytes("名字"u8.ToArray());
        w.WriteClientBytes([9, 8]);

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(7, r.ReadByte());
        // The two bytes come back unsigned: 65535, not -1.
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(-1, r.ReadInt());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(2.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("名字", r.ReadString());
        Assert.Equal(new byte[] { 9, 8 }, r.ReadBytes());
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());

        // A byte that is not valid UTF-8 turns into the replacement character instead of making
        // the read fail.
        Assert.Equal("a\uFFFD", new ByteBuffer([2, 0, 0, 0, 0x61, 0xFF]).ReadString());
    }

    /// <summary>
    /// After writing four bytes the position stands at 4, so a read meets the end of the data until
    /// RewindRead returns to 0. Rewind goes further and empties the buffer.
    /// </summary>
    [Fact]
    public void FullBufferSharesOnePositionBetweenWritesAndReads()
    {
        var b = new ByteBuffer(true);
        b.WriteInt(42);
        Assert.Throws<EndOfStreamException>(() => b.ReadInt());
        b.RewindRead();
        Assert.Equal(42, b.ReadInt());

        b.Rewind();
        Assert.Equal(0, b.Length);
    }

    /// <summary>
    /// Going back does not shorten the data: one new byte replaces the first of 01 02 03 04, and
    /// the other three are still sent.
    /// </summary>
    [Fact]
    public void RewindWriteOverwritesAndKeepsTheOldTail()
    {
        var b = new ByteBuffer();
        b.WriteInt(0x04030201);
        b.RewindWrite();
        b.WriteByte(0xAA);
        Assert.Equal(4, b.Length);
        Assert.Equal(new byte[] { 0xAA, 2, 3, 4 }, b.ToBytes());
    }

    /// <summary>
    /// The offset counts from the start of the data, not from the current position: after one byte
    /// has been read, (2, 2) still gives 3, 4. A count past the end is cut to what is there, so (3,
    /// 100) gives two bytes.
    /// </summary>
    [Fact]
    public void PositionalReadsLeaveThePositionAlone()
    {
        var r = new ByteBuffer([1, 2, 3, 4, 5]);
        r.ReadByte();
        Assert.Equal(new byte[] { 3, 4 }, r.ReadBytes(2, 2));
        Assert.Equal(new byte[] { 4, 5 }, r.ReadBytes(3, 100));
        Assert.Equal(2, r.ReadByte());

        var w = new ByteBuffer(true);
        w.WriteInt(1);
        w.WriteInt(2);
        w.RewindRead();
        w.ReadInt();
        // ToBytes returns the whole content although the position stands in the middle, at 4 of 8.
        Assert.Equal(8, w.ToBytes().Length);
    }

    [Fact]
    public void ReadBufferGrowsTheSharedBlockByDoublingAndReusesIt()
    {
        var first = new ByteBuffer(true);
        first.WriteClientBytes(Enumerable.Repeat((byte)1, 10000).ToArray());
        first.RewindRead();
        var view = first.ReadBuffer();
        var block = ByteBuffer.SharedBuffer;
        Assert.Equal(10000, view.Length);
        // 10000 bytes do not fit in 8192, so doubling reaches at least 16384. Only a lower bound
        // is checked, as the static block may already be larger. The next check holds for powers
        // of two: n and n - 1 share no bits.
        Assert.True(ByteBuffer.SharedBufferSize >= 16384);
        Assert.Equal(0, ByteBuffer.SharedBufferSize & (ByteBuffer.SharedBufferSize - 1));

        var second = new ByteBuffer(true);
        second.WriteClientBytes([2, 2]);
        second.RewindRead();
        var view2 = second.ReadBuffer();
        Assert.Same(block, ByteBuffer.SharedBuffer);
        Assert.Equal(new byte[] { 2, 2 }, view2.Buffer);
        // The second read overwrote the start of the same block, so a reference to SharedBuffer is
        // good only until the next ReadBuffer.
        Assert.Equal(2, block[0]);
    }

    [Fact]
    public void WriteBufferWritesNothing()
    {
        var b = new ByteBuffer();
        b.WriteBuffer(new Sorvik.Lua.LuaByteBuffer([1, 2, 3]));
        Assert.Equal(0, b.Length);
    }

    /// <summary>
    /// The data is a four-byte length followed by three bytes. Even the smallest claim, 70000, is
    /// above the 65536-byte limit checked below, so reserving memory by the claimed length in any
    /// of the three reads would fail the test.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(1 << 30)]
    [InlineData(70000)]
    public void HostileLengthsGiveOnlyTheBytesPresentAndAllocateNoMore(int claimed)
    {
        byte[] data = [.. BitConverter.GetBytes(claimed), 0x41, 0x42, 0x43];
        // Measured after the data has been built and for this thread only, so that neither the
        // set-up nor tests on other threads count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var bytes = new ByteBuffer(data).ReadBytes();
        var text = new ByteBuffer(data).ReadString();
        var view = new ByteBuffer(data).ReadBuffer();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("ABC"u8.ToArray(), bytes);
        Assert.Equal("ABC", text);
        Assert.Equal(3, view.Length);
        Assert.True(allocated < 64 * 1024, $"allocated {allocated} bytes for a 7-byte buffer");
        Assert.True(ByteBuffer.SharedBufferSize < 1 << 20);
    }

    /// <summary>
    /// Four FF bytes read as a length of -1. A negative length in the data is reported as invalid
    /// data, while a negative count passed by the caller is an argument error.
    /// </summary>
    [Fact]
    public void NegativeLengthsFail()
    {
        byte[] data = [0xFF, 0xFF, 0xFF, 0xFF, 1];
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(data).ReadBytes());
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(data).ReadString());
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(data).ReadBuffer());
        Assert.Throws<ArgumentOutOfRangeException>(() => new ByteBuffer(data).ReadBytes(0, -1));
    }

    /// <summary>
    /// 65535 is the largest length two bytes can hold. The unchanged Length shows that the size is
    /// checked before anything is written, so a refused value leaves no half-written entry in the
    /// packet.
    /// </summary>
    [Fact]
    public void ShortLengthsRefuseWhatDoesNotFitRatherThanTruncate()
    {
        var b = new ByteBuffer();
        b.WriteBytes(new byte[65535]);
        long length = b.Length;
        Assert.Throws<ArgumentException>(() => b.WriteBytes(new byte[65536]));
        Assert.Throws<ArgumentException>(() => b.WriteString(new string('x', 65536)));
        Assert.Equal(length, b.Length);
    }

    /// <summary>
    /// Wrong use of an open buffer gives InvalidOperationException and use after Close gives
    /// ObjectDisposedException, so the two can be told apart. A received buffer cannot serve as the
    /// source for WriteByteBuffer either.
    /// </summary>
    [Fact]
    public void EachSideFailsWhereItHasNoReaderOrWriterAndEverythingFailsAfterClose()
    {
        var received = new ByteBuffer([1, 2]);
        Assert.Throws<InvalidOperationException>(() => received.WriteByte(1));
        Assert.Throws<InvalidOperationException>(() => received.ToBytes());
        Assert.Throws<InvalidOperationException>(() => received.GetBuffer());
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer().WriteByteBuffer(received));

        var writeOnly = new ByteBuffer();
        writeOnly.WriteByte(1);
        Assert.Throws<InvalidOperationException>(() => writeOnly.ReadByte());

        var closed = new ByteBuffer(true);
        closed.Close();
        Assert.Throws<ObjectDisposedException>(() => closed.Length);
        Assert.Throws<ObjectDisposedException>(() => closed.WriteByte(1));
        Assert.Throws<ObjectDisposedException>(() => closed.ReadByte());
    }

    /// <summary>
    /// Null selects writing, whereas a real array gives a buffer that only reads, so a missing
    /// packet shows up as a failure on the first read.
    /// </summary>
    [Fact]
    public void NullDataGivesAnEmptyWritingBuffer()
    {
        var b = new ByteBuffer((byte[]?)null);
        b.WriteShort(1);
        Assert.Equal(new byte[] { 1, 0 }, b.ToBytes());
    }

    /// <summary>
    /// The copied bytes 1, 2 follow the 9 directly. A reader that needs to know where they end must
    /// have the length written separately.
    /// </summary>
    [Fact]
    public void WriteByteBufferCopiesTheOtherBuffersBytesWithoutLength()
    {
        var other = new ByteBuffer();
        other.WriteShort(0x0201);
        var b = new ByteBuffer();
        b.WriteByte(9);
        b.WriteByteBuffer(other);
        Assert.Equal(new byte[] { 9, 1, 2 }, b.ToBytes());
    }

    /// <summary>
    /// Swapping twice restores the value. The last two checks, little-endian unchanged and
    /// big-endian swapped, hold on a little-endian machine.
    /// </summary>
    [Fact]
    public void ConverterSwapsAndKnowsTheMachineOrder()
    {
        Assert.Equal(0x0201, Converter.swapByteOrder((ushort)0x0102));
        Assert.Equal(0x04030201, Converter.swapByteOrder(0x01020304));
        Assert.Equal(1f, Converter.swapByteOrder(Converter.swapByteOrder(1f)));
        Assert.Equal(0x01020304, Converter.GetLittleEndian(0x01020304));
        Assert.Equal(Converter.swapByteOrder(7L), Converter.GetBigEndian(7L));
    }
}
