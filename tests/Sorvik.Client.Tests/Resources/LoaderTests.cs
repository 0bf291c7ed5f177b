// The typed loaders: which bundle and asset each asks for, texture copies of sprites, the development path, web images.
using System.Net;
using Sorvik.Client.Tests.CoreTools;
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.Resources;

public class LoaderTests
{
    /// <summary>Each loader call with the bundle it queues on and the type and asset names of its request.</summary>
    public static TheoryData<string, string, Type, string> Queued => new()
    {
        { "LoadSprite icons/sword.png", "icons.gbundle", typeof(Sprite), "sword" },
        { "LoadSprite icons/a.b.png", "icons.gbundle", typeof(Sprite), "a" },
        { "LoadSprite icons a", "icons.gbundle", typeof(Sprite), "a" },
        { "LoadSpritesAsync icons/a.png", "icons.gbundle", typeof(Sprite), "a" },
        { "LoadShader Custom/UI/Glow", "glow.gbundle", typeof(Shader), "glow" },
        { "LoadAudioClip Click", "click.gbundle", typeof(AudioClip), "Click" },
        { "LoadTextAssets hello", "hello.gbundle", typeof(TextAsset), "hello" },
        { "LoadVideoClip intro", "intro.gbundle", typeof(VideoClip), "intro" },
        { "LoadPrefabAsync panel", "panel.gbundle", typeof(ObjectTemplate), "panel" },
        { "LoadPrefab ui/main panel", "ui/main.gbundle", typeof(ObjectTemplate), "panel" },
        { "LoadRuntimeAnimatorController hero", "hero.gbundle", typeof(AnimatorController), "hero" },
        { "Load3Dfont uifont", "uifont.gbundle", typeof(FontAsset), "uifont" },
        { "Load2DUIfont uifont", "uifont.gbundle", typeof(Font), "uifont" },
    };

    [Theory]
    [MemberData(nameof(Queued))]
    public void EachLoaderAsksItsBundleForItsKindAndTheAssetIsDelivered(string call, string bundle, Type type, string asset)
    {
        using var f = new ResourceFixture();
        using var lua = new LuaState(new LuaStateOptions { AddDefaultSearchPaths = false });
        lua.Start();
        lua.DoString("function got(objs) last = objs end");
        f.Initialize();
        var m = f.Manager;
        var fn = lua.GetFunction("got");
        string[] w = call.Split(' ');
        switch (w[0])
        {
            case "LoadSprite" when w.Length == 2: m.LoadSprite(w[1], fn, null); break;
            case "LoadSprite": m.LoadSprite(w[1], w[2], fn); break;
            case "LoadSpritesAsync": m.LoadSpritesAsync(w[1], "res", fn); break;
            case "LoadShader": m.LoadShader(w[1], fn); break;
            case "LoadAudioClip": m.LoadAudioClip(w[1], "res", fn); break;
            case "LoadTextAssets": m.LoadTextAssets(w[1], "res", fn); break;
            case "LoadVideoClip": m.LoadVideoClip(w[1], "res", fn); break;
            case "LoadPrefabAsync": m.LoadPrefabAsync(w[1], "res", fn); break;
            case "LoadPrefab": m.LoadPrefab(w[1], [w[2]], fn); break;
            case "LoadRuntimeAnimatorController": m.LoadRuntimeAnimatorController(w[1], "res", fn); break;
            case "Load3Dfont": m.Load3Dfont(w[1], "res", fn); break;
            case "Load2DUIfont": m.Load2DUIfont(w[1], "res", fn); break;
        }
        var request = Assert.Single(Assert.Single(m.m_LoadRequests, kv => kv.Key == bundle).Value);
        Assert.Equal(type, request.assetType);
        Assert.Equal([asset], request.assetNames);

        f.Drive(() => lua.DoString("return last")[0] != null, call);
        var objs = Assert.IsType<object?[]>(lua.DoString("return last")[0]);
        Assert.IsType(type, objs[0]);
    }

    [Theory]
    [InlineData("icons/sub/sword.png")]
    [InlineData("icons")]
    [InlineData("")]
    public void ANameNotInTheBundleFileFormQueuesNothing(string fullName)
    {
        using var f = new ResourceFixture();
        f.Initialize();
        f.Manager.LoadSprite(fullName, null, _ => { });
        f.Manager.LoadSpritesAsync(fullName, "res/path", (Action<object?[]>?)null);
        Assert.Empty(f.Manager.m_LoadRequests);
        Assert.Equal(fullName.Length == 0 ? 1 : 0, f.Lines("LoadSpritesAsync assetName 为空: res/path").Count);
    }

    [Fact]
    public void SpritesAreCopiedIntoTexturesAndAMissingOneCountsAsFinished()
    {
        using var f = new ResourceFixture();
        f.Initialize();
        Texture2D[]? textures = null;
        int calls = 0;
        f.Manager.LoadTexture2DAsync(["icons/sword.png", "icons/missing.png"], "res", t => { textures = t; calls++; });
        f.Drive(() => textures != null);
        f.Host.RunFrames(2);

        Assert.Equal(1, calls);
        var copy = Assert.Single(textures!);
        // The sprite's rectangle is x 1, y 1 (from the top), 3 wide, 2 high: pixel (x, y) of the copy is (x + 1, y + 1).
        Assert.Equal((3, 2), (copy.Width, copy.Height));
        Assert.Equal(((byte)40, (byte)60), (copy.GetPixel(0, 0).R, copy.GetPixel(0, 0).G));
        Assert.Equal(((byte)120, (byte)120), (copy.GetPixel(2, 1).R, copy.GetPixel(2, 1).G));
        Assert.Single(f.Lines("LoadTexture2DAsync Sprite 加载错误： icons/missing.png"));

        bool called = false;
        f.Manager.LoadTexture2DAsync(["sword"], "res", _ => called = true);
        f.Host.RunFrames(5);
        Assert.False(called);
        Assert.Empty(f.Manager.m_LoadRequests);
    }

    [Fact]
    public void TheDevelopmentPathDeliversNothingAndLooksShadersUpByName()
    {
        using var f = new ResourceFixture();
        using var lua = new LuaState(new LuaStateOptions { AddDefaultSearchPaths = false });
        lua.Start();
        lua.DoString("function got(objs) last = objs end");
        f.Initialize();
        AppConst.DebugMode = true;
        var m = f.Manager;
        int shell = 0;
        m.LoadPrefabAsync("panel", "res", _ => shell++);
        m.LoadAudioClip("click", "res", _ => shell++);
        m.LoadSpritesAsync("icons", "res", _ => shell++);
        m.Load2DUIfont("uifont", "res", lua.GetFunction("got"));
        m.LoadTexture2DAsync(["icons/sword.png"], "res", _ => shell++);
        Assert.Empty(m.m_LoadRequests);
        Assert.Single(f.Lines("Sprite 加载错误： icons"));

        m.LoadShader("UI/Default", lua.GetFunction("got"));
        var objs = Assert.IsType<object?[]>(lua.DoString("return last")[0]);
        Assert.Same(Shader.Find("UI/Default"), objs[0]);
        Assert.Same(Shader.Find("UI/Default"), m.LoadShader("UI/Default"));
        f.Host.RunFrames(5);
        Assert.Equal(0, shell);
    }

    [Fact]
    public void AWebImageBecomesACentredSpriteAndAFailedOneIsLogged()
    {
        using var f = new ResourceFixture();
        byte[] png = ResourceContent.Picture(5, 3);
        using var server = new LoopbackHttpServer(async (ctx, r) =>
        {
            if (r.Path == "/pic.png")
            {
                ctx.Response.StatusCode = 200;
                await ctx.Response.OutputStream.WriteAsync(png);
            }
            else
            {
                ctx.Response.StatusCode = (int)HttpStatusCode.NotFound;
            }

            ctx.Response.Close();
        });

        Sprite? sprite = null;
        f.Run(f.Manager.LoadHttpSprite(server.BaseUrl + "/pic.png", s => sprite = s), "the picture");
        Assert.NotNull(sprite);
        Assert.Equal(new Rect(0, 0, 5, 3), sprite!.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);

        bool called = false;
        f.Run(f.Manager.LoadHttpSprite(server.BaseUrl + "/missing.png", _ => called = true), "the missing picture");
        Assert.False(called);
        Assert.Single(f.Logs, l => l.Type == LogType.Error && l.Message.StartsWith("LoadHttpSprite  error ", StringComparison.Ordinal));

        // Nothing is cached: two downloads of one picture ask twice.
        f.Run(f.Manager.LoadHttpSprite(server.BaseUrl + "/pic.png", _ => { }), "the picture again");
        Assert.Equal(2, server.Requests.Count(q => q.Path == "/pic.png"));
    }

    [Fact]
    public void AWebTextReachesTheLuaFunctionUnparsedAndAnEmptyOneCallsNothing()
    {
        using var f = new ResourceFixture();
        using var lua = new LuaState(new LuaStateOptions { AddDefaultSearchPaths = false });
        lua.Start();
        lua.DoString("texts = {} function got(t) texts[#texts + 1] = t end");
        using var server = new LoopbackHttpServer(async (ctx, r) =>
        {
            byte[] body = r.Path == "/cfg/a.json" ? "{\"a\":1}"u8.ToArray() : [];
            ctx.Response.StatusCode = 200;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });
        var fn = lua.GetFunction("got");
        f.Manager.GetUrlJsonData(server.BaseUrl + "/cfg/", "a.json", fn);
        f.Manager.GetUrlJsonData(server.BaseUrl + "/cfg/", "empty.json", fn);
        f.Manager.GetUrlJsonData(server.BaseUrl + "/cfg/", "", fn);
        f.Drive(() => server.Requests.Count == 2 && lua.DoString("return #texts")[0] is 1.0);
        f.Host.RunFrames(3);
        Assert.Equal(1.0, lua.DoString("return #texts")[0]);
        Assert.Equal("{\"a\":1}", lua.DoString("return texts[1]")[0]);
        Assert.True(fn!.IsAlive);
    }
}
