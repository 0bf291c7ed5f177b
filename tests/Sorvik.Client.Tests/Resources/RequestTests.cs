// Queued asset loads: batches per bundle, result arrays, callback order and failures, Lua functions, scene loads.
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.Resources;

/// <summary>
/// Checks queued loading by its effects: the objects handed to callbacks, the log lines, the
/// pending table m_LoadRequests and the reference counts read through f.Count. A test builds its
/// own ResourceFixture, runs Initialize so that names resolve against the manifest, starts its
/// loads and then drives frames until a condition holds. No frame runs between two LoadAsset calls,
/// so checks placed there see the state before the host advances.
/// </summary>
public class RequestTests
{
    [Fact]
    public void RequestsOnAnOpenBundleAreTakenAtOnceAndServedByRoutinesOfTheirOwn()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        // Opens the bundle and leaves it at count 1, the starting point for the two requests
        // below.
        f.Load<TextAsset>("hello", "hello");
        int served = 0;
        m.LoadAsset<TextAsset>("hello", ["hello"], _ => served++, null);
        // Checked before a frame runs: a request that had to wait for its bundle would still sit
        // under this key.
        Assert.False(m.m_LoadRequests.ContainsKey("hello.gbundle"));
        m.LoadAsset<TextAsset>("hello", ["hello"], _ => served++, null);
        Assert.False(m.m_LoadRequests.ContainsKey("hello.gbundle"));
        f.Drive(() => served == 2);
        // One reference from the first load plus one for each of the two later requests: 1 + 2 =
        // 3.
        Assert.Equal(3, f.Count("hello.gbundle"));
    }

    [Fact]
    public void AMissingAssetLeavesAnEmptyElementAndARequestWithoutCallbacksStillCounts()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        // With both callbacks null this request has no visible result; only its share of the count
        // below shows that it was served.
        m.LoadAsset<Sprite>("icons", ["sword"], null, null);
        var got = f.Load<Sprite>("icons", "a", "nothing", "sword");
        // The result keeps the length and order of the names asked for, so a caller can match by
        // index: "nothing" leaves null at 1 and "sword" stays at 2.
        Assert.Equal(3, got.Length);
        Assert.Equal("a", Assert.IsType<Sprite>(got[0]).Name);
        Assert.Null(got[1]);
        Assert.Equal("sword", Assert.IsType<Sprite>(got[2]).Name);
        // References are counted per request, not per asset: the second request named three assets
        // but adds one.
        Assert.Equal(2, f.Count("icons.gbundle"));
        // An asset of another kind is no asset of the type asked for.
        Assert.Null(f.Load<TextAsset>("icons", "sword")[0]);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheRestOfItsBatchIsStillServed()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        var order = new List<string>();
        // The three requests are queued before a frame runs, while the bundle is still closed, so
        // they wait for the same open.
        m.LoadAsset<TextAsset>("hello", ["hello"], _ => order.Add("first"), null);
        m.LoadAsset<TextAsset>("hello", ["hello"], _ => throw new InvalidOperationException("callback broke"), null);
        m.LoadAsset<TextAsset>("hello", ["hello"], _ => order.Add("third"), null);
        // Two entries suffice because the throwing callback adds none; waiting for three would
        // time out.
        f.Drive(() => order.Count == 2);

        Assert.Equal(["first", "third"], order);
        // The request whose callback threw keeps its reference too, so a failure in user code does
        // not change the count.
        Assert.Equal(3, f.Count("hello.gbundle"));
        Assert.Contains(f.Logs, l => l.Type == LogType.Error && l.Message.Contains("OnLoadAsset callback failed--->>>hello.gbundle", StringComparison.Ordinal)
                                     && l.Message.Contains("callback broke", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShellCallbackRunsBeforeTheLuaFunctionWhichIsReleasedAfterItsCall()
    {
        using var f = new ResourceFixture();
        using var lua = new LuaState(new LuaStateOptions { AddDefaultSearchPaths = false });
        lua.Start();
        lua.DoString("calls = 0 function got(objs) calls = calls + 1 last = objs end");
        f.Initialize();
        var m = f.Manager;
        var order = new List<string>();
        var fn = lua.GetFunction("got")!;
        var dead = lua.GetFunction("got")!;
        // Disposed before it is queued, so the second request carries a function that can no
        // longer be called; its shell callback must still run.
        dead.Dispose();
        // Reads the Lua counter from inside the shell callback: "lua calls 0" proves that the Lua
        // function had not run yet.
        m.LoadAsset<TextAsset>("hello", ["hello"], _ => order.Add("shell, lua calls " + lua.DoString("return calls")[0]), fn);
        m.LoadAsset<TextAsset>("hello", ["hello"], _ => order.Add("second"), dead);
        f.Drive(() => order.Count == 2);

        Assert.Equal(["shell, lua calls 0", "second"], order);
        // Stays at 1 although two requests named the function, as the disposed handle is skipped.
        // Lua numbers arrive as doubles, hence 1.0.
        Assert.Equal(1.0, lua.DoString("return calls")[0]);
        var objs = Assert.IsType<object?[]>(lua.DoString("return last")[0]);
        Assert.Equal("hello world", Assert.IsType<TextAsset>(objs[0]).Text);
        // The manager disposes the handle it was given, so a caller must not reuse a function
        // after passing it to LoadAsset.
        Assert.False(fn.IsAlive);
        Assert.Equal(2, f.Count("hello.gbundle"));
    }

    [Fact]
    public void ABareNameMissingFromTheIndexQueuesNothing()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        // The exception comes out of the call itself, not out of a later frame, so the caller can
        // catch it on the spot and no entry is left behind.
        Assert.Throws<ArgumentException>(() => f.Manager.LoadAsset<TextAsset>("nowhere", ["x"], _ => { }, null));
        Assert.Empty(f.Manager.m_LoadRequests);
    }

    [Fact]
    public void ASceneLoadsFromItsBundleWhichIsClosedAgainWithTheDependenciesOpenedForIt()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        // An unrelated open bundle, used to show that closing the scene's bundles leaves other
        // references alone.
        f.Load<TextAsset>("hello", "hello");
        // Loading the scene opens a chain: scenes/loginscene needs ui/main, which needs ui/common.
        f.Run(m.LoadLevelSync("LoginScene"), "the login scene");

        Assert.Equal("LoginScene", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.FindByName("Root")!.Find("Logo"));
        // Null means that the bundle has no entry in the manager's table, which differs from an
        // entry with a count of zero.
        Assert.Null(f.Count("scenes/loginscene.gbundle"));
        Assert.Null(f.Count("ui/main.gbundle"));
        Assert.Null(f.Count("ui/common.gbundle"));
        Assert.Equal(1, f.Count("hello.gbundle"));
        // Looks at the engine's own list as well, since a bundle dropped from the manager's table
        // could still be loaded there.
        Assert.DoesNotContain(Bundle.AllLoaded, b => b.Name.StartsWith("scenes/", StringComparison.Ordinal) || b.Name.StartsWith("ui/", StringComparison.Ordinal));
    }

    [Fact]
    public void ASceneWhoseBundleIsOpenLoadsWithoutAnOpenAndLowersItsDependencies()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        var m = f.Manager;
        f.Load<ObjectTemplate>("ui/main", "panel");
        // Opens the scene bundle directly, without a request. Its dependency ui/main goes from 1,
        // held by the panel load, to 2.
        f.Run(m.OnLoadAssetBundle("scenes/loginscene.gbundle", typeof(ObjectTemplate)));
        Assert.Equal(2, f.Count("ui/main.gbundle"));
        // Starts as null so that a callback that did not run is told apart from one that reported
        // false.
        bool? loaded = null;
        f.Run(m.OnLoadLevel<ObjectTemplate>("LoginScene", ok => loaded = ok));

        Assert.True(loaded);
        Assert.Null(f.Count("scenes/loginscene.gbundle"));
        // Back from 2 to 1: only the reference taken for the scene is returned, and the panel load
        // keeps ui/main open.
        Assert.Equal(1, f.Count("ui/main.gbundle"));
    }

    [Fact]
    public void ASceneWhoseBundleFailsIsNotLoadedAndTheCallerHearsFalse()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        bool? loaded = null;
        var before = SceneManager.ActiveScene;
        // The content has no bundle scenes/nowhere, so the open fails and the routine still has to
        // end and report.
        f.Run(f.Manager.OnLoadLevel<ObjectTemplate>("Nowhere", ok => loaded = ok));
        Assert.False(loaded);
        Assert.Same(before, SceneManager.ActiveScene);
        Assert.Single(f.Lines("OnLoadLevel--->>>scenes/nowhere.gbundle"));

        using var lua = new LuaState(new LuaStateOptions { AddDefaultSearchPaths = false });
        lua.Start();
        lua.DoString("called = false function onScene(obj, root) called = true end");
        f.Manager.LoadLevelAdd("Nowhere", null, lua.GetFunction("onScene"));
        // The failure's second log line is the signal to wait for, because a correct run does not
        // call the Lua function.
        f.Drive(() => f.Lines("OnLoadLevel--->>>scenes/nowhere.gbundle").Count == 2);
        // Two more frames give a wrongly scheduled call the chance to show itself before the flag
        // is read.
        f.Host.RunFrames(2);
        Assert.Equal(false, lua.DoString("return called")[0]);
    }

    [Fact]
    public void AnAddedSceneHandsTheLuaFunctionItsTableAndTheSceneRoot()
    {
        using var f = new ResourceFixture();
        using var lua = new LuaState(new LuaStateOptions { AddDefaultSearchPaths = false });
        lua.Start();
        lua.DoString("ctx = { name = 'ctx' } function onScene(obj, root) got = obj.name .. ' ' .. tostring(root ~= nil) end");
        f.Initialize();
        f.Manager.LoadLevelAdd("LoginScene", lua.GetTable("ctx"), lua.GetFunction("onScene"));
        // The global got is nil until the function has run, so it doubles as the completion
        // signal.
        f.Drive(() => lua.DoString("return got")[0] != null);
        // "ctx" comes from the table passed as first argument, "true" from the second argument,
        // the scene root, being non-nil.
        Assert.Equal("ctx true", lua.DoString("return got")[0]);
    }
}
