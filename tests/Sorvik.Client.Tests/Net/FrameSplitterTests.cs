// The receive cache that cuts the game-server stream into frames: exact splits of valid streams cut anywhere, and
// random or hostile bytes that never throw nor grow the cache past one incomplete frame.
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Tessaril;

namespace Sorvik.Client.Tests.Net;

public class FrameSplitterTests
{
    private static byte[] Frame(byte[] body) => [(byte)body.Length, (byte)(body.Length >> 8), .. body];

    // Feeds the stream in chunks of the given sizes (cycled) and collects what comes out.
    private static List<byte[]> Feed(FrameSplitter splitter, byte[] stream, IReadOnlyList<int> chunks, int maxChunk)
    {
        var got = new List<byte[]>();
        int pos = 0, i = 0;
        var block = new byte[Math.Max(maxChunk, 1)];
        while (pos < stream.Length)
        {
            int size = Math.Min(stream.Length - pos, 1 + chunks[i++ % chunks.Count] % maxChunk);
            Buffer.BlockCopy(stream, pos, block, 0, size);
            splitter.Append(block, size, got.Add);
            pos += size;
            Assert.InRange(splitter.Pending, 0, FrameSplitter.MaxPending);
        }
        return got;
    }

    // A list of frame bodies, mostly small, some near the 16-bit limit, some empty; contents from a seed per body.
    private static Arbitrary<byte[][]> Bodies() =>
        Gen.OneOf(
                Gen.Choose(0, 40),
                Gen.Choose(0, 3000),
                Gen.Choose(65000, 65535))
            .SelectMany(n => Gen.Choose(0, 255).Select(seed =>
                Enumerable.Range(0, n).Select(i => (byte)(seed + i * 31 + (i >> 8))).ToArray()))
            .ArrayOf()
            .Select(a => a.Take(12).ToArray())
            .ToArbitrary();

    [Property(MaxTest = 150)]
    public Property ValidStreamsSplitExactlyWhereverTheyAreCut() =>
        Prop.ForAll(Bodies(), ArbMap.Default.ArbFor<NonEmptyArray<PositiveInt>>(), (bodies, cuts) =>
        {
            var stream = bodies.SelectMany(Frame).ToArray();
            var splitter = new FrameSplitter();
            var got = Feed(splitter, stream, cuts.Get.Select(c => c.Get).ToArray(), SocketClient.RecvBlockSize);

            // An empty frame at the very end waits for more bytes; everything else is delivered in order.
            var expected = bodies.ToList();
            bool lastWaits = expected.Count > 0 && expected[^1].Length == 0;
            if (lastWaits)
                expected.RemoveAt(expected.Count - 1);
            Assert.Equal(expected.Count, got.Count);
            for (int i = 0; i < got.Count; i++)
                Assert.Equal(expected[i], got[i]);
            Assert.Equal(lastWaits ? 2 : 0, splitter.Pending);
        });

    [Property(MaxTest = 300)]
    public Property HostileBytesNeverThrowNorGrowTheCache() =>
        Prop.ForAll(ArbMap.Default.ArbFor<byte[][]>(), ArbMap.Default.ArbFor<bool>(), (chunks, claimHuge) =>
        {
            var stream = chunks.SelectMany(c => c).ToList();
            if (claimHuge)
                stream.InsertRange(0, [0xFF, 0xFF]);
            var bytes = stream.ToArray();
            var splitter = new FrameSplitter();
            var got = Feed(splitter, bytes, chunks.Select(c => c.Length + 1).DefaultIfEmpty(7).ToArray(), 4096);

            // Every byte is accounted for: delivered bodies, their headers, and the pending tail.
            Assert.Equal(bytes.Length, got.Sum(b => b.Length + 2) + splitter.Pending);
            Assert.True(splitter.Capacity <= 2 * (FrameSplitter.MaxPending + 1 + 4096));
        });

    [Fact]
    public void FloodsOfLargeClaimsKeepTheCacheBounded()
    {
        var splitter = new FrameSplitter();
        var block = new byte[SocketClient.RecvBlockSize];
        Array.Fill(block, (byte)0xFF);
        int frames = 0;
        for (int i = 0; i < 200; i++)
            splitter.Append(block, block.Length, _ => frames++);
        Assert.True(frames > 90);
        Assert.True(splitter.Capacity <= 2 * (FrameSplitter.MaxPending + 1 + block.Length));
    }

    [Fact]
    public void FramesAcrossAndWithinReceives()
    {
        var splitter = new FrameSplitter();
        var got = new List<byte[]>();
        byte[] two = [.. Frame([1, 2, 3]), .. Frame([4])];
        splitter.Append(two, two.Length, got.Add);
        Assert.Equal([new byte[] { 1, 2, 3 }, new byte[] { 4 }], got);

        byte[] split = Frame([5, 6, 7, 8]);
        splitter.Append(split[..3], 3, got.Add);
        Assert.Equal(2, got.Count);
        Assert.Equal(3, splitter.Pending);
        splitter.Append(split[3..], split.Length - 3, got.Add);
        Assert.Equal(new byte[] { 5, 6, 7, 8 }, got[2]);

        splitter.Append([0, 0], 2, got.Add);
        Assert.Equal(3, got.Count);
        splitter.Append([1], 1, got.Add);
        Assert.Empty(got[3]);
        Assert.Equal(1, splitter.Pending);
    }

    [Fact]
    public void AFailingReceiverLeavesTheCacheConsistent()
    {
        var splitter = new FrameSplitter();
        byte[] two = [.. Frame([1]), .. Frame([2]), 9];
        Assert.Throws<InvalidOperationException>(() =>
            splitter.Append(two, two.Length, _ => throw new InvalidOperationException()));
        Assert.Equal(4, splitter.Pending);
    }
}
