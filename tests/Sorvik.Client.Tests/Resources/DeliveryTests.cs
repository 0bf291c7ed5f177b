// The bundle source: data directory over asset packs over packaged content, the pack index, copy-outs, windows, scrambling.
using System.Text;
using Sorvik.Engine;
using Sorvik.Native;
using Tessaril;

namespace Sorvik.Client.Tests.Resources;

public class DeliveryTests
{
    /// <summary>Asset packs written as the delivery service installs them: each pack's asset behind a head of other bytes.</summary>
    private sealed class Packs
    {
        public const long AssetHead = 4096;
        public readonly Dictionary<string, byte[]> Bundles = new(StringComparer.Ordinal);
        public readonly Dictionary<string, byte[]> Stored = new(StringComparer.Ordinal);

        public Packs Add(string name, byte[] stored)
        {
            Bundles[name] = stored;
            return this;
        }

        /// <summary>Writes the ten pack files and "delivery.txt"; scrambles each stored bundle with the key when given.</summary>
        public void Install(ResourceFixture f, string? key = null, long count = 0, int? unlocatable = null)
        {
            var index = new StringBuilder();
            var contents = Enumerable.Range(0, 10).Select(_ => new MemoryStream()).ToArray();
            foreach (var (name, bytes) in Bundles)
            {
                var pack = contents[Util.GetDeliveryPackIndex(name)];
                var stored = (byte[])bytes.Clone();
                if (key != null) DeliveryManager.XORPackBytes(stored, key, count);
                Stored[name] = stored;
                index.Append(name).Append('|').Append(pack.Length).Append('|').Append(stored.Length).Append("\r\n");
                pack.Write(stored);
            }
            for (int i = 0; i < 10; i++)
            {
                string packName = "AssetPack" + (i + 1);
                string file = Path.Combine(f.Root, "packs", packName + ".apk");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                using (var fs = File.Create(file))
                {
                    fs.Write(new byte[AssetHead]);
                    contents[i].Position = 0;
                    contents[i].CopyTo(fs);
                }
                if (i != unlocatable) AssetPackDelivery.Install(packName, packName, file, AssetHead);
            }
            File.WriteAllText(Path.Combine(f.ResourcesRoot, "delivery.txt"), index.ToString());
        }
    }

    private static byte[] TextBundle(string name, string text) =>
        new BundleWriter(name).AddText("only.txt", text).ToBytes(ResourceContent.Head);

    private static ProjectManager AabRoot(ResourceFixture f, string key = "", long count = 0)
    {
        var root = f.CreateRoot();
        root.gameBuildType = GameBuildType.BuildAAB;
        root.XORKey = key;
        root.XORLen = count;
        root.m_MultiLanguageDict[229] = new Dictionary<string, string> { ["CH"] = "资源包{0}无法定位" };
        return root;
    }

    private static void Init(ResourceFixture f)
    {
        Exception? failure = null;
        f.Run(new CatchEnumerator(DeliveryManager.Init(), null, e => failure = e), "the asset packs");
        Assert.Null(failure);
        Assert.True(DeliveryManager.m_isInit);
    }

    [Theory]
    [InlineData("data directory", true, true, "data")]
    [InlineData("asset pack", false, true, "data")]
    [InlineData("packaged content", false, false, "content")]
    public void ABundleIsFoundInTheDataDirectoryThenThePacksThenThePackage(string where, bool inDataDir, bool indexed, string pathRoot)
    {
        using var f = new ResourceFixture();
        AabRoot(f);
        var packs = new Packs();
        if (indexed) packs.Add("hello.gbundle", TextBundle("hello.gbundle", "from the pack"));
        packs.Add("other/x.gbundle", TextBundle("other/x.gbundle", "x"));
        packs.Install(f);
        Init(f);
        if (inDataDir) ResourceFixture.WriteDataBundle("hello.gbundle", new BundleWriter("hello.gbundle").AddText("only.txt", "from the data directory"));

        DeliveryManager.GetAssetStreamOrLocal("hello.gbundle", out var data, out var stream, out var path);
        Assert.Null(data);
        Assert.Null(stream);
        Assert.Equal((pathRoot == "data" ? Util.DataPath : Util.AppContentPath()) + "hello.gbundle", path);
        if (where == "asset pack") Assert.Equal(packs.Stored["hello.gbundle"], File.ReadAllBytes(path));

        f.Initialize();
        var text = ((TextAsset)f.Load<TextAsset>("hello", where == "packaged content" ? "hello" : "only")[0]!).Text;
        Assert.Equal(where switch { "data directory" => "from the data directory", "asset pack" => "from the pack", _ => "hello world" }, text);
    }

    [Fact]
    public void WithoutAppBundlesTheStartOpensNoPackAndBundlesComeFromThePackage()
    {
        using var f = new ResourceFixture();
        f.CreateRoot();
        new Packs().Add("hello.gbundle", TextBundle("hello.gbundle", "p")).Install(f);
        Init(f);
        Assert.Empty(AssetPackDelivery.Retrieved);
        Assert.Empty(DeliveryManager.DeliveryInfoDict);
        DeliveryManager.GetAssetStreamOrLocal("hello.gbundle", out _, out _, out var path);
        Assert.Equal(Util.AppContentPath() + "hello.gbundle", path);
    }

    [Fact]
    public void AFailedCopyOutServesWindowsFromThenOnAndTriesNoFurtherWrite()
    {
        using var f = new ResourceFixture();
        AabRoot(f);
        var packs = new Packs()
            .Add("packed/one.gbundle", TextBundle("packed/one.gbundle", "one"))
            .Add("packed/two.gbundle", TextBundle("packed/two.gbundle", "two"));
        packs.Install(f);
        Init(f);
        // A folder where the copy would go: the move onto it fails every time.
        Directory.CreateDirectory(Util.DataPath + "packed/one.gbundle");

        DeliveryManager.GetAssetStreamOrLocal("packed/one.gbundle", out var data, out var stream, out _);
        Assert.Null(data);
        Assert.NotNull(stream);
        Assert.True(DeliveryManager.m_writeFileFail);
        stream!.Dispose();
        DeliveryManager.GetAssetStreamOrLocal("packed/two.gbundle", out _, out var second, out _);
        Assert.NotNull(second);
        second!.Dispose();
        Assert.False(File.Exists(Util.DataPath + "packed/two.gbundle"));

        // The catalogue opens both through their windows into the shared pack files.
        f.Initialize();
        Assert.Equal("one", ((TextAsset)f.Load<TextAsset>("packed/one", "only")[0]!).Text);
        Assert.Equal("two", ((TextAsset)f.Load<TextAsset>("packed/two", "only")[0]!).Text);
        Assert.Equal("stream", Bundle.AllLoaded.Single(b => b.Name == "packed/two.gbundle").Source);
    }

    [Fact]
    public void AScrambledPackBundleReadsBackToItsOriginalBytes()
    {
        using var f = new ResourceFixture();
        AabRoot(f, "k3y!", 64);
        var original = TextBundle("packed/secret.gbundle", "plain again");
        var packs = new Packs().Add("packed/secret.gbundle", original).Add("packed/kept.gbundle", TextBundle("packed/kept.gbundle", "kept"));
        packs.Install(f, "k3y!", 64);
        Assert.NotEqual(original, packs.Stored["packed/secret.gbundle"]);
        Init(f);

        DeliveryManager.GetAssetStreamOrLocal("packed/secret.gbundle", out var data, out var stream, out var path);
        Assert.Null(data);
        Assert.Null(stream);
        Assert.Equal(original, File.ReadAllBytes(path));

        // When the copy cannot be written the plain bytes stay in memory and the bundle opens from there.
        Directory.CreateDirectory(Util.DataPath + "packed/kept.gbundle");
        DeliveryManager.GetAssetStreamOrLocal("packed/kept.gbundle", out data, out stream, out _);
        Assert.Null(stream);
        Assert.Equal(TextBundle("packed/kept.gbundle", "kept"), data);
        f.Initialize();
        Assert.Equal("kept", ((TextAsset)f.Load<TextAsset>("packed/kept", "only")[0]!).Text);
        Assert.Equal("plain again", ((TextAsset)f.Load<TextAsset>("packed/secret", "only")[0]!).Text);
    }

    [Theory]
    [InlineData(10, 3, new[] { 0, 4, 8 })]
    [InlineData(10, 20, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(10, 0, new int[0])]
    public void ThePackScrambleSpreadsItsBytesOverTheWholeBundle(int n, long count, int[] changed)
    {
        const string key = "ABCD";
        var bytes = new byte[n];
        DeliveryManager.XORPackBytes(bytes, key, count);
        var expected = new byte[n];
        for (int i = 0; i < changed.Length; i++) expected[changed[i]] = (byte)key[i % key.Length];
        Assert.Equal(expected, bytes);
        DeliveryManager.XORPackBytes(bytes, key, count);
        Assert.Equal(new byte[n], bytes);
    }

    [Theory]
    [InlineData(0, 4196, 50)]
    [InlineData(16, 4212, 34)]
    public void AWindowReadsItsEntryBehindTheHeadAndNoFurther(int head, long firstByte, int length)
    {
        using var f = new ResourceFixture();
        AppConst.AssetBundleOffset = (ulong)head;
        string file = Path.Combine(f.Root, "pack.bin");
        var bytes = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(file, bytes);
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read);
        using var window = new AssetBundleStream(fs, 4096 + 100, 50);

        Assert.Equal((firstByte, (long)length), (window.start, window.Length));
        var buffer = new byte[80];
        Assert.Equal(length, window.Read(buffer, 0, 80));
        Assert.Equal(bytes.AsSpan((int)firstByte, length).ToArray(), buffer[..length]);
        Assert.Equal(0, window.Read(buffer, 0, 80));

        Assert.Throws<IOException>(() => window.Seek(-1, SeekOrigin.Begin));
        Assert.Equal(length, window.Position);
        Assert.Equal(1000, window.Seek(1000, SeekOrigin.Begin));
        Assert.Equal(0, window.Read(buffer, 0, 10));
        Assert.Equal(length - 5, window.Seek(-5, SeekOrigin.End));
        Assert.Throws<ArgumentNullException>(() => window.Read(null!, 0, 1));
        Assert.StartsWith("offset or count less than zero.", Assert.Throws<ArgumentOutOfRangeException>(() => window.Read(buffer, -1, 1)).Message);
        Assert.Equal("offset+count", Assert.Throws<ArgumentException>(() => window.Read(buffer, 75, 10)).ParamName);
        Assert.Throws<NotImplementedException>(() => window.Write(buffer, 0, 1));
        Assert.True(fs.CanRead);
    }

    [Fact]
    public void APackThatCannotBeLocatedEndsTheStartWithALaunchError()
    {
        using var f = new ResourceFixture();
        AabRoot(f);
        new Packs().Add("hello.gbundle", TextBundle("hello.gbundle", "p")).Install(f, unlocatable: 2);
        Exception? failure = null;
        f.Run(new CatchEnumerator(DeliveryManager.Init(), null, e => failure = e));

        Assert.IsType<ProjectManager.LuanchErrorException>(failure);
        Assert.False(DeliveryManager.m_isInit);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "AssetPack" + i), AssetPackDelivery.Retrieved);
        Assert.NotNull(DeliveryManager.AssestFileStreams![1]);
        Assert.All(DeliveryManager.AssestFileStreams[2..], Assert.Null);
        var report = Assert.Single(f.Logs, l => l.Message.Contains("[ErrorType]:PAD_GetAssetLocation", StringComparison.Ordinal)).Message;
        Assert.Contains("[index]:2", report);
        Assert.Contains("[Error]:GetAssetLocation null", report);
    }

    [Theory]
    [InlineData("a.gbundle|1|2\nb.gbundle|3\n", "line 2")]
    [InlineData("a.gbundle|x|2\n", "\"x\" is not a number")]
    [InlineData("a.gbundle|1|2\na.gbundle|3|4\n", "twice")]
    public void AMalformedIndexStopsTheStart(string index, string message)
    {
        using var f = new ResourceFixture();
        AabRoot(f);
        File.WriteAllText(Path.Combine(f.ResourcesRoot, "delivery.txt"), index);
        Exception? failure = null;
        f.Run(new CatchEnumerator(DeliveryManager.Init(), null, e => failure = e));
        Assert.Contains(message, Assert.IsType<InvalidDataException>(failure).Message);
        Assert.Empty(AssetPackDelivery.Retrieved);
    }

    [Fact]
    public void TheIndexSkipsEmptyLinesAndToleratesCarriageReturnsAndFurtherFields()
    {
        var entries = DeliveryManager.ParseIndex("a.gbundle|10|20\r\n\nsub/b.gbundle| +5 |7|extra\n");
        Assert.Equal([("a.gbundle", 10L, 20L), ("sub/b.gbundle", 5L, 7L)], entries.Select(e => (e.path, e.offset, e.size)));
    }

    [Theory]
    [InlineData("../escape.gbundle")]
    [InlineData("/abs.gbundle")]
    [InlineData("a/./b.gbundle")]
    public void ABundleNameThatLeavesItsFolderIsRefused(string name)
    {
        using var f = new ResourceFixture();
        Assert.Throws<ArgumentException>(() => DeliveryManager.GetAssetStreamOrLocal(name, out _, out _, out _));
        Assert.Null(f.Manager.LoadAssetBundle(name));
    }
}
