// Loaded objects, unloading one asset, a bundle with or without its objects, the unused packaged ones; the manifest bundle.
namespace Sorvik.Engine.Tests.Resources;

/// <summary>
/// Checks how long objects loaded from a bundle live and when a second load returns the same
/// instance. A bundle hands out its cached object until that object is unloaded by itself, with the
/// bundle, or by the sweep for unused assets; the next load from an open bundle then builds a new
/// one. The last two tests cover BundleManifest, first stored in and read back from a bundle of its
/// own, then alone with circular dependencies.
/// </summary>
public class BundleLifetimeTests
{
    [Fact]
    public void LoadsAreCachedUntilUnloaded()
    {
        using var host = new TestHost();
        Bundle b = Bundle.LoadFromMemory(BundleFixtures.Sample().ToBytes())!;
        TextAsset first = b.LoadAsset<TextAsset>("hello")!;
        // Short name, file name in another case and full path all lead to one cache slot.
        Assert.Same(first, b.LoadAsset<TextAsset>("HELLO.TXT"));
        Assert.Same(first, b.LoadAsset<TextAsset>("ui/main/hello.txt"));

        // The bytes handed out are a copy: changing them leaves the asset as it was.
        byte[] bytes = first.Bytes;
        bytes[0] = 0;
        Assert.Equal("Hello, 世界", first.Text);
        Assert.Equal((byte)'H', first.Bytes[0]);

        Asset.Unload(first);
        Assert.True(first.IsUnloaded);
        // The bundle is still open, so the text is read again into a new object; the unloaded one
        // is not revived.
        TextAsset second = b.LoadAsset<TextAsset>("hello")!;
        Assert.NotSame(first, second);
        Assert.Equal("Hello, 世界", second.Text);
        b.Unload(true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadingABundleKeepsOrFreesItsObjects(bool unloadAll)
    {
        using var host = new TestHost();
        Bundle b = Bundle.LoadFromMemory(BundleFixtures.Sample().ToBytes())!;
        TextAsset text = b.LoadAsset<TextAsset>("hello")!;
        Texture2D texture = b.LoadAsset<Texture2D>("icon")!;
        ObjectTemplate template = b.LoadAsset<ObjectTemplate>("panel")!;

        // With false only the bundle closes and its objects live on; with true they are unloaded
        // along with it.
        b.Unload(unloadAll);
        Assert.True(b.IsUnloaded);
        Assert.Empty(Bundle.AllLoaded);
        Assert.Equal(unloadAll, text.IsUnloaded);
        Assert.Equal(unloadAll, texture.IsDestroyed);
        Assert.Equal(unloadAll, template.IsUnloaded);
        if (!unloadAll)
        {
            Assert.Equal("Hello, 世界", text.Text);
            // A kept template holds what it needs to instantiate without its bundle.
            Assert.Equal("Panel", template.Instantiate().Name);
        }
        else
        {
            Assert.Throws<InvalidOperationException>(() => template.Instantiate());
        }
    }

    [Fact]
    public void UnusedAssetsOfOpenBundlesAreLetGo()
    {
        using var host = new TestHost();
        Bundle b = Bundle.LoadFromMemory(BundleFixtures.Sample().ToBytes())!;
        Sprite held = b.LoadAsset<Sprite>("icon")!;
        // Loaded in a separate method so that no local variable here keeps the asset alive.
        WeakReference dropped = LoadAndDrop(b);
        AsyncOperation op = Asset.UnloadUnusedAssets();
        // The sweep completes while frames run, so the host has to be driven before the weak
        // reference is checked.
        Assert.True(host.Host.RunUntil(() => op.IsDone, 5));
        Assert.False(dropped.IsAlive);
        Assert.Same(held, b.LoadAsset<Sprite>("icon"));
        // The texture is still used by the held sprite, so it is the same object too.
        Assert.Same(held.Texture, b.LoadAsset<Texture2D>("icon"));
        b.Unload(true);
    }

    /// <summary>
    /// Inlining could leave the asset's reference in the caller's frame, and the garbage collector
    /// might then keep it alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndDrop(Bundle b) => new(b.LoadAsset<TextAsset>("data"));

    [Fact]
    public void ManifestRoundTripsThroughTheManifestBundle()
    {
        using var host = new TestHost();
        var manifest = new BundleManifest();
        manifest.Add("ui/common.gbundle", "aa11");
        manifest.Add("ui/main.gbundle", "bb22", ["ui/common.gbundle", "fonts/cjk.gbundle"]);
        manifest.Add("fonts/cjk.gbundle", "cc33", ["ui/common.gbundle"]);
        manifest.Add("lua/lua64/code.gbundle", "dd44");
        var w = new BundleWriter(BundleFormat.ManifestBundleName);
        w.Add(BundleFormat.ManifestAssetName, AssetKind.Manifest, manifest.ToJson());

        // The head length of 8 must be the same for writing and reading, or the archive would be
        // looked for at the wrong offset.
        Bundle b = Bundle.LoadFromMemory(w.ToBytes(8), 8)!;
        Assert.Equal("StreamingAssets", b.Name);
        BundleManifest read = b.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        Assert.Equal(manifest.GetAllAssetBundles(), read.GetAllAssetBundles());
        Assert.Equal("bb22", read.GetAssetBundleHash("ui/main.gbundle"));
        Assert.Equal(["ui/common.gbundle", "fonts/cjk.gbundle"], read.GetDirectDependencies("ui/main.gbundle"));
        // ui/common is reached twice, directly and through fonts/cjk, but is listed once, at its
        // first position.
        Assert.Equal(["ui/common.gbundle", "fonts/cjk.gbundle"], read.GetAllDependencies("ui/main.gbundle"));
        Assert.Empty(read.GetDirectDependencies("ui/common.gbundle"));
        // A bundle that is not listed gives empty results instead of an exception.
        Assert.Empty(read.GetDirectDependencies("not/listed.gbundle"));
        Assert.Equal("", read.GetAssetBundleHash("not/listed.gbundle"));
        Assert.Equal(manifest.ToJson(), read.ToJson());
        b.Unload(true);
    }

    [Fact]
    public void AllDependenciesStopAtCycles()
    {
        var m = new BundleManifest();
        m.Add("a", "", ["b"]);
        m.Add("b", "", ["c"]);
        m.Add("c", "", ["a", "b"]);
        // From a the walk finds b, then c; c points back to a and b, which adds nothing, and the
        // starting bundle is not listed as its own dependency.
        Assert.Equal(["b", "c"], m.GetAllDependencies("a"));
    }
}
