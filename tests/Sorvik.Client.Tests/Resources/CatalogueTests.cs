// The bundle catalogue: names, the manifest, dependencies, reference counts, the open limit, unloads, failures, cycles.
using System.Collections;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Resources;

public class CatalogueTests
{
    [Theory]
    [InlineData("StreamingAssets", "StreamingAssets")]
    [InlineData("streamingassets", null)]
    [InlineData("UI/Main", "ui/main.gbundle")]
    [InlineData("Main.GBUNDLE", "x/main.gbundle")]
    [InlineData("icons", "icons.gbundle")]
    [InlineData("nowhere", null)]
    public void NamesResolveToManifestPaths(string name, string? expected)
    {
        using var f = new ResourceFixture();
        f.Initialize();
        Assert.Equal(expected, f.Manager.GetRealAssetPath(name));
        if (expected == null)
            Assert.Single(f.Lines("GetRealAssetPath Error:>>" + name.ToLowerInvariant() + ".gbundle"));
        Assert.Equal("scenes/loginscene.gbundle", f.Manager.GetScenesAbname("LoginScene"));
    }

    [Fact]
    public void TheManifestFillsTheIndexDependenciesAndScriptBundlesAndIsClosedAgain()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        Assert.True(m.m_isInit);
        Assert.Equal("deps/a.gbundle", m.m_AllManifestDict["a.gbundle"]);
        Assert.Equal(["pair/b.gbundle"], m.m_Dependencies["pair/a.gbundle"]);
        Assert.False(m.m_Dependencies.ContainsKey("pair/b.gbundle"));
        Assert.Equal(["code.gbundle", "engine.gbundle"], m.m_LuaBundleNames);
        Assert.Empty(m.m_LoadedAssetBundles);
        Assert.DoesNotContain(Bundle.AllLoaded, b => b.Name == "StreamingAssets");

        m.Clear();
        Assert.False(m.m_isInit);
        Assert.Empty(m.m_AllManifestDict);
        Assert.Empty(m.m_LuaBundleNames);
        Assert.Equal(10, m.m_FrameMaxLoadAssetNum);
    }

    [Fact]
    public void DependenciesAreListedDepthFirstWithRepeats()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var list = f.Manager.GetAssetDependencies("deps/a.gbundle", new List<string> { "first" });
        Assert.Equal(["first", "deps/b.gbundle", "deps/c.gbundle", "deps/c.gbundle"], list);
        Assert.Empty(f.Manager.GetAssetDependencies("deps/c.gbundle", new List<string>()));
    }

    [Fact]
    public void ABatchOnABundleWithADependencyCountsAndUnloadsAsTheCatalogueSays()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        var served = new List<string>();
        m.LoadAsset<TextAsset>("pair/a", ["a"], objs => served.Add("first " + ((TextAsset)objs[0]!).Text), null);
        m.LoadAsset<TextAsset>("PAIR/A", ["a"], objs => served.Add("second"), null);
        Assert.Equal(2, m.m_LoadRequests["pair/a.gbundle"].Count);
        f.Drive(() => served.Count == 2);

        Assert.Equal(["first pair/a", "second"], served);
        Assert.Equal(2, f.Count("pair/a.gbundle"));
        Assert.Equal(0, f.Count("pair/b.gbundle"));
        var bundleA = m.m_LoadedAssetBundles["pair/a.gbundle"].m_AssetBundle;

        m.UnloadAssetBundle("pair/a.gbundle");
        Assert.Null(f.Count("pair/b.gbundle"));
        Assert.Equal(1, f.Count("pair/a.gbundle"));
        Assert.Null(m.GetLoadedAssetBundle("pair/a.gbundle"));

        // The next request opens the dependency again and keeps the bundle that is still open.
        f.Load<TextAsset>("pair/a", "a");
        Assert.Same(bundleA, m.m_LoadedAssetBundles["pair/a.gbundle"].m_AssetBundle);
        Assert.False(bundleA.IsUnloaded);
        Assert.NotNull(m.GetLoadedAssetBundle("pair/a.gbundle"));
        Assert.Equal(2, f.Count("pair/a.gbundle"));
        Assert.Empty(m.m_ErrorAssetBundles);
        Assert.Single(Bundle.AllLoaded, b => b.Name == "pair/a.gbundle");
    }

    [Fact]
    public void ADependencyAlreadyOpenIsRaisedOnceAndLoweredOnce()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        f.Load<TextAsset>("pair/b", "b");
        Assert.Equal(1, f.Count("pair/b.gbundle"));
        f.Load<TextAsset>("pair/a", "a");
        Assert.Equal(2, f.Count("pair/b.gbundle"));
        f.Manager.UnloadAssetBundle("pair/a.gbundle");
        Assert.Equal(1, f.Count("pair/b.gbundle"));
        Assert.Null(f.Count("pair/a.gbundle"));
    }

    [Fact]
    public void ElevenBundleLoadsOpenTenAtOnceAndTheEleventhWhenASlotFrees()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        var names = Enumerable.Range(1, 11).Select(i => "n/n" + i.ToString("00") + ".gbundle").ToArray();
        var routines = names.Select(n => m.StartRoutine(m.OnLoadAssetBundle(n, typeof(TextAsset)))).ToList();

        Assert.Equal(10, m.m_curLoadingAssetNum);
        Assert.Equal(names.Take(10), m.m_LoadingAssetBundles.OrderBy(n => n));
        int most = 0;
        bool eleventhWaitedForASlot = true;
        f.Drive(() =>
        {
            most = Math.Max(most, m.m_curLoadingAssetNum);
            if (m.m_LoadingAssetBundles.Contains(names[10]) && m.m_LoadedAssetBundles.Count == 0) eleventhWaitedForASlot = false;
            return routines.All(r => r.IsDone);
        });
        Assert.Equal(10, most);
        Assert.True(eleventhWaitedForASlot);
        Assert.Equal(0, m.m_curLoadingAssetNum);
        Assert.All(names, n => Assert.Equal(0, f.Count(n)));
    }

    [Fact]
    public void ASecondRoutineForAnOpenInFlightWaitsAndRecordsNothingItself()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        var first = m.StartRoutine(m.OnLoadAssetBundle("hello.gbundle", typeof(TextAsset)));
        var second = m.StartRoutine(m.OnLoadAssetBundle("hello.gbundle", typeof(TextAsset)));
        Assert.Equal(1, m.m_curLoadingAssetNum);
        f.Drive(() => first.IsDone && second.IsDone);
        Assert.Single(Bundle.AllLoaded, b => b.Name == "hello.gbundle");
        Assert.Equal(0, f.Count("hello.gbundle"));
    }

    [Fact]
    public void AFailedBundleIsNotTriedAgainUntilClear()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        bool called = false;
        m.LoadAsset<TextAsset>("gone/away", ["x"], _ => called = true, null);
        f.Drive(() => !m.m_LoadRequests.ContainsKey("gone/away.gbundle"));
        Assert.Contains("gone/away.gbundle", m.m_ErrorAssetBundles);
        Assert.Single(f.Lines("load assetbundle fail--->>>gone/away.gbundle"));
        Assert.Single(f.Lines("OnLoadAsset--->>>gone/away.gbundle"));

        m.LoadAsset<TextAsset>("gone/away", ["x"], _ => called = true, null);
        f.Drive(() => !m.m_LoadRequests.ContainsKey("gone/away.gbundle"));
        Assert.Single(f.Lines("load assetbundle fail--->>>"));
        Assert.Equal(2, f.Lines("OnLoadAsset--->>>gone/away.gbundle").Count);
        Assert.Equal(0, m.m_curLoadingAssetNum);
        Assert.False(called);

        f.Initialize();
        Assert.Empty(m.m_ErrorAssetBundles);
        m.LoadAsset<TextAsset>("gone/away", ["x"], null, null);
        f.Drive(() => !m.m_LoadRequests.ContainsKey("gone/away.gbundle"));
        Assert.Equal(2, f.Lines("load assetbundle fail--->>>gone/away.gbundle").Count);
    }

    [Fact]
    public void PinnedAndPendingNamesAreLeftByTheUnloadsButNotByClear()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        f.Load<TextAsset>("pair/a", "a");
        f.Load<Sprite>("icons", "a");
        m.m_NoUnloadAssetBundles.Add("pair/a.gbundle");
        m.m_NoUnloadAssetBundles.Add("icons.gbundle");

        m.UnloadAssetBundle("pair/a.gbundle");
        m.UnloadAssetBundleForcely("pair/a.gbundle");
        Assert.Equal(1, f.Count("pair/a.gbundle"));
        Assert.Equal(0, f.Count("pair/b.gbundle"));

        // The guard compares the name as passed: the bare name of a pinned bundle is lowered and closed.
        m.UnloadAssetBundle("icons");
        Assert.Null(f.Count("icons.gbundle"));

        m.m_LoadRequests["pair/b.gbundle"] = new List<ResourceManager.LoadAssetRequest>();
        m.UnloadAllAssetBundles();
        Assert.Equal(1, f.Count("pair/a.gbundle"));
        Assert.Equal(0, f.Count("pair/b.gbundle"));

        m.Clear();
        Assert.Empty(m.m_LoadedAssetBundles);
        Assert.DoesNotContain(Bundle.AllLoaded, b => b.Name.StartsWith("pair/", StringComparison.Ordinal));
    }

    [Fact]
    public void UnloadsLowerTheDependenciesOfABundleThatIsNotOpenAndForcedUnloadsIgnoreCounts()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        f.Load<TextAsset>("pair/b", "b");
        m.UnloadAssetBundle("pair/a.gbundle");
        Assert.Null(f.Count("pair/b.gbundle"));

        f.Load<TextAsset>("pair/a", "a");
        f.Load<TextAsset>("pair/a", "a");
        m.UnloadAssetBundleForcely("pair/a.gbundle", true);
        Assert.Empty(m.m_LoadedAssetBundles);

        Assert.Throws<ArgumentException>(() => m.UnloadAssetBundle("nowhere"));
        Assert.Single(f.Lines("GetRealAssetPath Error:>>nowhere.gbundle"));
    }

    [Fact]
    public void TheCountOnlyCloseKeepsPendingAndPinnedBundles()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        f.Load<TextAsset>("hello", "hello");
        m.m_LoadRequests["hello.gbundle"] = new List<ResourceManager.LoadAssetRequest>();
        m.UnloadAssetBundleInternal("hello.gbundle");
        Assert.Equal(0, f.Count("hello.gbundle"));
        Assert.Single(f.Lines("UnloadAssetError:hello.gbundle"));
        m.m_LoadRequests.Clear();
        m.m_NoUnloadAssetBundles.Add("hello.gbundle");
        m.UnloadAssetBundleInternal("hello.gbundle");
        Assert.Equal(-1, f.Count("hello.gbundle"));
        m.m_NoUnloadAssetBundles.Clear();
        m.UnloadAssetBundleInternal("hello.gbundle");
        Assert.Null(f.Count("hello.gbundle"));
    }

    [Fact]
    public void ClearWhileAnOpenIsInFlightLetsItFinishIntoTheEmptiedCatalogue()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        var r = m.StartRoutine(m.OnLoadAssetBundle("hello.gbundle", typeof(TextAsset)));
        m.Clear();
        Assert.Equal(0, m.m_curLoadingAssetNum);
        f.Drive(() => r.IsDone);
        Assert.Equal(-1, m.m_curLoadingAssetNum);
        Assert.Equal(0, f.Count("hello.gbundle"));
    }

    [Fact]
    public void ACyclicManifestLoadsWithoutRecursingOrWaitingForever()
    {
        using var f = new ResourceFixture();
        var manifest = new BundleManifest();
        manifest.Add("cyc/a.gbundle", "", ["cyc/b.gbundle"]);
        manifest.Add("cyc/b.gbundle", "", ["cyc/a.gbundle"]);
        manifest.Add("cyc/self.gbundle", "", ["cyc/self.gbundle"]);
        ResourceFixture.WriteDataBundle("StreamingAssets",
            new BundleWriter("StreamingAssets").Add(BundleFormat.ManifestAssetName, AssetKind.Manifest, manifest.ToJson()));
        foreach (var n in new[] { "a", "b", "self" })
            ResourceFixture.WriteDataBundle("cyc/" + n + ".gbundle", new BundleWriter("cyc/" + n + ".gbundle").AddText(n + ".txt", n));
        f.Initialize();
        var m = f.Manager;

        Assert.Equal(["cyc/b.gbundle"], m.GetAssetDependencies("cyc/a.gbundle", new List<string>()));
        Assert.Equal("a", ((TextAsset)f.Load<TextAsset>("cyc/a", "a")[0]!).Text);
        Assert.Equal("self", ((TextAsset)f.Load<TextAsset>("cyc/self", "self")[0]!).Text);
        Assert.NotNull(m.GetLoadedAssetBundle("cyc/a.gbundle"));
        Assert.NotNull(m.GetLoadedAssetBundle("cyc/b.gbundle"));

        m.UnloadAssetBundle("cyc/a.gbundle");
        m.UnloadAssetBundleForcely("cyc/self.gbundle");
        Assert.Null(f.Count("cyc/self.gbundle"));
        m.UnloadAssetBundleForcely("cyc/a.gbundle");
        Assert.Empty(m.m_LoadedAssetBundles);
        Assert.Single(f.Lines("bundle dependency cycle: cyc/a.gbundle -> cyc/b.gbundle"));
    }

    [Fact]
    public void TheWebEditionFetchesBundlesFromItsContentAddress()
    {
        using var f = new ResourceFixture();
        AppConst.SetEdition(false, true);
        AppConst.WebGLAssetBundlePath = new Uri(ResourceContent.StreamingAssets).AbsoluteUri;
        f.Initialize();
        Assert.Equal("hello world", ((TextAsset)f.Load<TextAsset>("hello", "hello")[0]!).Text);
        f.Manager.LoadAsset<TextAsset>("web/missing", ["x"], null, null);
        f.Drive(() => f.Manager.m_ErrorAssetBundles.Contains("web/missing.gbundle"));
        Assert.Equal(0, f.Manager.m_curLoadingAssetNum);
    }

    public static TheoryData<string> BrokenManifests => new() { "damaged", "without manifest" };

    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void AManifestBundleThatCannotServeEndsTheWaitWithALaunchError(string kind)
    {
        using var f = new ResourceFixture();
        if (kind == "damaged")
        {
            Directory.CreateDirectory(ResourceFixture.DataDir);
            File.WriteAllBytes(ResourceFixture.DataDir + "StreamingAssets", new byte[64]);
        }
        else
        {
            ResourceFixture.WriteDataBundle("StreamingAssets", new BundleWriter("StreamingAssets").AddText("readme.txt", "no manifest"));
        }
        Exception? caught = null;
        f.Run(new CatchEnumerator(f.Manager.Initialize(), null, e => caught = e));

        Assert.IsType<ProjectManager.LuanchErrorException>(caught);
        Assert.True(ProjectManager.m_LaunchError);
        Assert.Contains(f.Logs, l => l.Message.Contains("[ErrorType]:ResourceManifest", StringComparison.Ordinal)
                                     && l.Message.Contains("[File]:StreamingAssets", StringComparison.Ordinal));
    }
}
