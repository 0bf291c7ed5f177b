// Bad input to bundles: unknown names and wrong types are clear errors, damaged files are refused with a log line.
using System.IO.Compression;
using System.Text;

namespace Sorvik.Engine.Tests.Resources;

/// <summary>
/// Feeds bundles bad names, wrong types and broken bytes, and checks that each case ends in null
/// plus a readable reason instead of an exception. Two levels are kept apart: a failed asset load
/// is logged as a warning and leaves the bundle usable, while a refused bundle is logged as an
/// error and is not registered in Bundle.AllLoaded. Broken input comes from Damaged, or from
/// patching bytes of an archive that BundleWriter has just made. Synchronous and asynchronous loads
/// are expected to give the same reasons.
/// </summary>
public class BundleErrorTests
{
    [Fact]
    public void UnknownNameOrWrongTypeIsAClearErrorNotACrash()
    {
        using var host = new TestHost();
        Bundle b = Bundle.LoadFromMemory(BundleFixtures.Sample().ToBytes())!;

        Assert.Null(b.LoadAsset<TextAsset>("nothing-here"));
        Assert.False(b.TryLoadAsset("nothing-here", typeof(TextAsset), out _, out string? missing));
        Assert.Equal("bundle \"ui/main.gbundle\" has no asset named \"nothing-here\"", missing);
        // The text handed out by TryLoadAsset is exactly the one logged as a warning.
        Assert.Contains(host.Log, l => l.Type == LogType.Warning && l.Message == missing);

        // The short name does resolve, to ui/main/hello.txt, so this fails on the asset's type and
        // not on its name.
        Assert.Null(b.LoadAsset<Texture2D>("hello"));
        Assert.False(b.TryLoadAsset("hello", typeof(Texture2D), out _, out string? wrongType));
        Assert.Contains("is a text, it cannot be loaded as Texture2D", wrongType);

        AssetLoadRequest async = b.LoadAssetAsync<TextAsset>("missing");
        Assert.True(host.Host.RunUntilDone(() => async.IsDone));
        Assert.Null(async.Asset);
        Assert.Contains("no asset named \"missing\"", async.Error);

        b.Unload(false);
        // "hello" is a valid name, so the null here comes from the unload alone.
        Assert.Null(b.LoadAsset<TextAsset>("hello"));
        Assert.Contains(host.Log, l => l.Message.Contains("the bundle has been unloaded"));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Pairs a key for Damaged with a fragment of the expected log line. A misspelt key would not
    /// fail by itself: it falls through to an archive without an index, the same as "no-index".
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "empty", "too short for an archive" },
        { "random", "not a bundle archive" },
        { "truncated", "not a bundle archive" },
        { "no-index", "has no asset index" },
        { "bad-index", "asset index is not valid JSON" },
        { "missing-entry", "names the missing entry" },
        { "future-format", "format 99 is not supported" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsRefusedWithALogLine(string damage, string reason)
    {
        using var host = new TestHost();
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("bad.gbundle"), Damaged(damage));

        Assert.Null(Bundle.LoadFromFile(dir.File("bad.gbundle")));
        string line = Assert.Single(host.Errors);
        Assert.StartsWith($"bundle refused (file {dir.File("bad.gbundle")} at 0): ", line);
        Assert.Contains(reason, line);

        BundleOpenRequest async = Bundle.LoadFromFileAsync(dir.File("bad.gbundle"));
        Assert.True(host.Host.RunUntilDone(() => async.IsDone));
        Assert.Null(async.Bundle);
        Assert.Contains(reason, async.Error);
        // The asynchronous open logs its own error, so the two attempts leave two lines.
        Assert.Equal(2, host.Errors.Count());
        Assert.Empty(Bundle.AllLoaded);
    }

    [Fact]
    public void MissingFileAndOversizedHeadAreRefused()
    {
        using var host = new TestHost();
        using var dir = new TempDir();
        Assert.Null(Bundle.LoadFromFile(dir.File("absent.gbundle")));
        File.WriteAllBytes(dir.File("small"), new byte[10]);
        Assert.Null(Bundle.LoadFromFile(dir.File("small"), 64));
        Assert.Null(Bundle.LoadFromMemory(new byte[10], 64));
        Assert.Equal(3, host.Errors.Count());
        // Errors keep call order, so index 1 belongs to the 10-byte file opened with a 64-byte
        // head.
        Assert.Contains("shorter than its head of 64 bytes", host.Errors.ElementAt(1));
    }

    [Fact]
    public void DamagedEntryFailsItsLoadOnly()
    {
        using var host = new TestHost();
        var w = new BundleWriter("x.gbundle");
        // Stored uncompressed, the content appears byte for byte in the archive, which lets the
        // test find and alter it below.
        w.Add("good.bytes", AssetKind.Text, Enumerable.Repeat((byte)'a', 4000).ToArray(), compress: false);
        w.Add("bad.bytes", AssetKind.Text, Enumerable.Repeat((byte)'b', 4000).ToArray(), compress: false);
        byte[] data = w.ToBytes();
        // Flip a byte inside the stored content of "bad.bytes": its checksum no longer matches.
        int at = IndexOf(data, Enumerable.Repeat((byte)'b', 64).ToArray()) + 100;
        data[at] = (byte)'c';
        Bundle b = Bundle.LoadFromMemory(data)!;
        // The checksum belongs to a single entry, so the neighbour still loads in full after the
        // archive was altered.
        Assert.Equal(4000, b.LoadAsset<TextAsset>("good")!.Length);
        Assert.Null(b.LoadAsset<TextAsset>("bad"));
        Assert.Contains(host.Log, l => l.Type == LogType.Warning && l.Message.Contains("asset \"bad.bytes\" is damaged"));
        b.Unload(true);
    }

    /// <summary>
    /// Both sizes fit in an int, so no overflow catches them. The second row is refused for its
    /// ratio: 50,000,000 bytes from 4,000 stored would be 12,500 to 1.
    /// </summary>
    [Theory]
    [InlineData(1_879_048_192u, "declares 1879048192 bytes")]
    [InlineData(50_000_000u, "declares 50000000 bytes from 4000 stored bytes")]
    public void AnEntryDeclaringMoreThanItStoresIsRefusedWithoutAllocatingIt(uint declared, string reason)
    {
        using var host = new TestHost();
        var w = new BundleWriter("x.gbundle");
        w.Add("big.bytes", AssetKind.Text, Enumerable.Repeat((byte)'a', 4000).ToArray(), compress: false);
        byte[] data = w.ToBytes();
        // Changes only the declared size; the 4,000 stored bytes stay as they were.
        ZipHeaders.DeclareSize(data, "big.bytes", declared);
        Bundle b = Bundle.LoadFromMemory(data)!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(b.LoadAsset<TextAsset>("big"));
        // The limit is 4,194,304 bytes, well under either declared size, so allocating the
        // declared buffer would fail the check. The counter covers this thread only, which suits a
        // synchronous load.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);
        Assert.Contains(host.Log, l => l.Type == LogType.Warning && l.Message.Contains(reason));
        b.Unload(true);
    }

    private static byte[] Damaged(string damage)
    {
        byte[] good = BundleFixtures.Sample().ToBytes();
        switch (damage)
        {
            case "empty":
                return Array.Empty<byte>();
            case "random":
                // A fixed pattern (7, 38, 69 and so on, wrapping at 256) instead of real
                // randomness, so a failure repeats.
                return Enumerable.Range(0, 5000).Select(i => (byte)(i * 31 + 7)).ToArray();
            case "truncated":
                // A zip keeps its central directory at the end, so the first half alone cannot be
                // opened as an archive.
                return good[..(good.Length / 2)];
            default:
                using (var ms = new MemoryStream())
                {
                    // The zip must be disposed before ms.ToArray(), since disposing writes the
                    // central directory; the last argument keeps the stream open for that call.
                    using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
                    {
                        // "missing-entry" lists an entry "nowhere" while the archive holds only
                        // a.txt; "no-index" gets null, so no index is written.
                        string? index = damage switch
                        {
                            "bad-index" => "{ not json",
                            "missing-entry" => """{"format":1,"assets":[{"name":"a.txt","type":"text","entry":"nowhere"}]}""",
                            "future-format" => """{"format":99,"assets":[]}""",
                            _ => null,
                        };
                        if (index is not null)
                            Write(zip, BundleFormat.IndexEntry, index);
                        Write(zip, "a.txt", "text");
                    }
                    return ms.ToArray();
                }
        }
    }

    private static void Write(ZipArchive zip, string name, string text)
    {
        using Stream s = zip.CreateEntry(name).Open();
        s.Write(Encoding.UTF8.GetBytes(text));
    }

    private static int IndexOf(byte[] data, byte[] pattern) => data.AsSpan().IndexOf(pattern);
}
