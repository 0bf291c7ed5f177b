// Packaged resources: found by path without extension and by type, case ignored as a fallback, paths kept inside the folder.
namespace Sorvik.Engine.Tests.Resources;

/// <summary>
/// Checks PackagedResources against a small Resources tree that HostWith writes to a temporary
/// folder. The root is derived from the host's ContentRoot: Resources is its sibling folder. Each
/// test creates the folder before the host, so the host is disposed first and the files are removed
/// after it. The tests cover lookup by path and type, refusal of paths that leave the root, and
/// release of objects nobody holds.
/// </summary>
public class PackagedResourcesTests
{
    private static TestHost HostWith(TempDir dir)
    {
        Directory.CreateDirectory(dir.File("Resources/SmallProject/Cards"));
        // Starts with a byte order mark, which must not show up in the loaded text.
        File.WriteAllText(dir.File("Resources/Language.txt"), "\uFEFF1|中文|繁體");
        File.WriteAllText(dir.File("Resources/Loading.template"),
            """{"name":"Loading","rect":true,"children":[{"name":"center","rect":true,"children":[{"name":"zhuanquanBG","rect":true}]}]}""");
        File.WriteAllBytes(dir.File("Resources/SmallProject/Cards/card1.png"), BundleFixtures.Png());
        File.WriteAllText(dir.File("Resources/SmallProject/Cards/card1.png.meta"), """{"pivot":[0,1]}""");
        File.WriteAllBytes(dir.File("Resources/SmallProject/Cards/card2.png"), BundleFixtures.Png());
        // Lies beside Resources, as a real target for the paths that try to climb out.
        File.WriteAllText(dir.File("secret.txt"), "outside");
        return new TestHost(options: new HostOptions { ContentRoot = dir.File("StreamingAssets") });
    }

    [Fact]
    public void LoadsByPathAndTypeBesideTheContentFolder()
    {
        using var dir = new TempDir();
        using var host = HostWith(dir);
        Assert.Equal(dir.File("Resources"), PackagedResources.RootPath);

        TextAsset lang = PackagedResources.Load<TextAsset>("Language")!;
        Assert.Equal("1|中文|繁體", lang.Text);
        Assert.Equal("Language", lang.Name);
        Assert.Same(lang, PackagedResources.Load<TextAsset>("language.txt"));

        ObjectTemplate loading = PackagedResources.Load<ObjectTemplate>("Loading")!;
        SceneObject overlay = loading.Instantiate();
        Assert.NotNull(overlay.Find("center/zhuanquanBG"));

        Sprite card = PackagedResources.Load<Sprite>("smallproject/cards/CARD1")!;
        // The pivot comes from the card1.png.meta file next to the picture.
        Assert.Equal(new System.Numerics.Vector2(0, 1), card.Pivot);
        Assert.Same(card.Texture, PackagedResources.Load<Texture2D>("SmallProject/Cards/card1"));
        // Searches subfolders as well: both pictures are in Cards, and the .meta file is not
        // counted.
        Assert.Equal(2, PackagedResources.LoadAll<Texture2D>("SmallProject").Length);

        Assert.Null(PackagedResources.Load<TextAsset>("Nothing"));
        // The resource exists but is a text; a wrong type gives null and logs no error.
        Assert.Null(PackagedResources.Load<Texture2D>("Language"));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The first two paths lead to secret.txt, which exists, so null there means refused and not
    /// merely missing. The third is an absolute path.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("SmallProject/../../secret")]
    [InlineData("/etc/hostname")]
    public void PathsLeavingTheFolderAreRefused(string path)
    {
        using var dir = new TempDir();
        using var host = HostWith(dir);
        Assert.Null(PackagedResources.Load<TextAsset>(path));
    }

    [Fact]
    public void UnusedResourcesAreLetGoAndHeldOnesKept()
    {
        using var dir = new TempDir();
        using var host = HostWith(dir);
        TextAsset held = PackagedResources.Load<TextAsset>("Language")!;
        WeakReference dropped = LoadAndDrop();
        AsyncOperation op = Asset.UnloadUnusedAssets();
        Assert.True(host.Host.RunUntil(() => op.IsDone, 5));
        Assert.False(dropped.IsAlive);
        Assert.Same(held, PackagedResources.Load<TextAsset>("Language"));

        // An explicit unload takes effect even though the test still holds a reference, unlike the
        // sweep above.
        Asset.Unload(held);
        Assert.True(held.IsUnloaded);
        Assert.NotSame(held, PackagedResources.Load<TextAsset>("Language"));
    }

    /// <summary>
    /// Kept out of line so the texture's reference dies with this method's frame and the weak
    /// reference can be cleared.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndDrop() => new(PackagedResources.Load<Texture2D>("SmallProject/Cards/card2"));
}
