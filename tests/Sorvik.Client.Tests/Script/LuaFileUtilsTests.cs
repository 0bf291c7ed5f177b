// The script loader: search patterns and the miss text, the short-name index, which bundle holds a script, the
// single-bundle and lazy modes, and the descrambling rules at their edges.
using Sorvik.Content;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Script;

/// <summary>
/// Script content here comes from loose files or from bundles made in memory, so no content build
/// is needed except for the single-bundle and lazy modes. The first test makes its own LuaFileUtils
/// to start from an empty search list; the others use the loader that belongs to the host's Lua
/// state.
/// </summary>
public class LuaFileUtilsTests
{
    /// <summary>
    /// Gives each asset a script that returns its own path: "lua/lua64/main.bytes" holds return
    /// 'lua/lua64/main.bytes'. The text of a read therefore tells which of two scripts with the
    /// same short name was served.
    /// </summary>
    private static Bundle MemoryBundle(string name, params string[] assets)
    {
        var writer = new BundleWriter(name);
        foreach (string asset in assets) writer.Add(asset, AssetKind.Text, System.Text.Encoding.UTF8.GetBytes("return '" + asset + "'"));
        return Bundle.LoadFromMemory(writer.ToBytes(), 0, name)!;
    }

    [Fact]
    public void Later_patterns_are_searched_first_and_a_miss_names_every_place()
    {
        using var t = new ScriptHost(prepare: () => AppConst.LuaBundleMode = false);
        var loader = new LuaFileUtils();
        string a = Path.Combine(t.Folder, "a"), b = Path.Combine(t.Folder, "b");
        foreach (var dir in new[] { a, b })
        {
            Directory.CreateDirectory(Path.Combine(dir, "x"));
            File.WriteAllText(Path.Combine(dir, "x", "y.lua"), "return '" + dir + "'");
        }
        // The script name takes the place of the question mark. Adding a pattern that is already
        // listed answers false and leaves the list at two entries.
        Assert.True(loader.AddSearchPath(a + "/?.lua"));
        Assert.True(loader.AddSearchPath(b + "/?.lua"));
        Assert.False(loader.AddSearchPath(a + "/?.lua"));
        Assert.Equal(2, loader.SearchPaths.Count);

        // Both folders hold x/y.lua, so the answer b proves the reverse search. A name that
        // already ends in .lua gets no second suffix, a rooted path comes back with .lua added
        // even though no such file exists, and an empty name stays empty instead of counting as a
        // miss.
        Assert.Equal(b + "/x/y.lua", loader.FindFile("x/y"));
        Assert.Equal(b + "/x/y.lua", loader.FindFile("x/y.lua"));
        Assert.Equal("/nowhere/z.lua", loader.FindFile("/nowhere/z"));
        Assert.Equal("", loader.FindFile(""));
        Assert.Null(loader.FindFile("x/none"));
        Assert.Equal("return '" + b + "'", System.Text.Encoding.UTF8.GetString(loader.ReadFile("x/y")!));

        // The miss text lists the patterns in the order they were added, a before b, which is the
        // reverse of the order they are searched in.
        Assert.Equal("\n\tno file '" + a + "/x/y.lua'\n\tno file '" + b + "/x/y.lua'", loader.FindFileError("x/y"));
        AppConst.LuaBundleMode = true;
        // Bundle mode adds one more line, built from the name itself: the folder x gives
        // lua_x.gbundle, and a name without a folder gives plain lua.gbundle.
        Assert.Equal("\n\tno file '" + a + "/x/y.lua'\n\tno file '" + b + "/x/y.lua'\n\tno file 'y.lua' in lua_x.gbundle", loader.FindFileError("x/y"));
        Assert.EndsWith("\n\tno file 'solo.lua' in lua.gbundle", loader.FindFileError("solo.lua"));
        Assert.Equal("/abs/path", loader.FindFileError("/abs/path"));
        Assert.True(loader.RemoveSearchPath(b + "/?.lua"));
        Assert.Equal(a + "/x/y.lua", loader.FindFile("x/y"));
        loader.Dispose();
    }

    /// <summary>
    /// A data folder is split by the first letter of the file name in lower case, so data_cfg/Item
    /// goes to data_i.gbundle. The engine folder counts only under the current set:
    /// lua/lua64/engine with isBit64 false falls through to code.gbundle.
    /// </summary>
    [Theory]
    [InlineData("lua/lua64/engine/core.bytes", true, "engine.gbundle")]
    [InlineData("lua/lua64/data_cfg/hero.bytes", true, "data_h.gbundle")]
    [InlineData("lua/lua64/logic/game.bytes", true, "code.gbundle")]
    [InlineData("lua/lua64/engine/core.bytes", false, "code.gbundle")]
    [InlineData("lua/lua32/data_cfg/Item.bytes", false, "data_i.gbundle")]
    public void The_script_set_folder_in_the_path_names_the_bundle(string asset, bool bit64, string expected)
    {
        using var t = new ScriptHost();
        t.Root.isBit64 = bit64;
        var loader = t.Loader;
        foreach (var name in new[] { "engine.gbundle", "code.gbundle", "data_h.gbundle", "data_i.gbundle" })
            loader.AddSearchBundle(name, MemoryBundle(name, "lua/x/" + name + ".bytes"));
        Assert.Same(loader.GetSearchBundle(expected), loader.GetAssetBundleWithAssetName(asset));
        // The isEngine argument overrides the folder, since logic/game would otherwise resolve to
        // code.gbundle as in the third case.
        Assert.Same(loader.GetSearchBundle("engine.gbundle"), loader.GetAssetBundleWithAssetName("lua/lua64/logic/game.bytes", isEngine: true));
        Assert.Null(loader.GetAssetBundleWithAssetName(""));
        // With the single-bundle switch on, none of the four registered bundles is chosen,
        // whatever the folder in the path says.
        t.Root.IsSingLuaBundle = true;
        Assert.Null(loader.GetAssetBundleWithAssetName(asset));
    }

    [Fact]
    public void Scripts_are_found_by_file_name_and_the_last_indexed_wins()
    {
        using var t = new ScriptHost();
        var loader = t.Loader;
        // The name .hidden checks that only the .bytes ending is cut off; treating the leading dot
        // as the start of an extension would leave an empty short name.
        var code = MemoryBundle("code.gbundle", "lua/lua64/a/util.bytes", "lua/lua64/main.bytes", "lua/lua64/.hidden.bytes");
        var later = MemoryBundle("data_u.gbundle", "lua/lua64/data_b/util.bytes");
        loader.AddSearchBundle("code.gbundle", code);
        loader.AddSearchBundle("data_u.gbundle", later);
        loader.AnalysisssetNames(code);
        // Both bundles are registered by now, data_u last, yet util resolves to the one in code.
        // The latest AnalysisssetNames call decides, not the order of registration.
        Assert.Equal("lua/lua64/a/util.bytes", loader.GetFileRealAssetName("util"));
        loader.AnalysisssetNames(later);

        // Only the last part of the requested name counts: logic/util finds data_b/util although
        // the folders differ. The reads below also ignore letter case and a .lua ending.
        Assert.Equal("lua/lua64/data_b/util.bytes", loader.GetFileRealAssetName("logic/util"));
        Assert.Equal("return 'lua/lua64/main.bytes'", Text(loader.ReadFile("Main.lua")));
        Assert.Equal("return 'lua/lua64/data_b/util.bytes'", Text(loader.ReadFile("Logic/Util")));
        Assert.Equal("return 'lua/lua64/.hidden.bytes'", Text(loader.ReadFile(".hidden")));
        Assert.Null(loader.ReadFile("Logic/Missing"));
        Assert.Null(loader.GetFileRealAssetName("other"));
        // A bundle passed in is looked through directly, so its script is found although the
        // bundle was neither registered nor indexed.
        Assert.Equal("lua/lua64/x/other.bytes", loader.GetFileRealAssetName("other", MemoryBundle("extra", "lua/lua64/x/other.bytes")));

        // Removing a bundle also unloads it, so the loader owns what was registered with it. A
        // short name that was indexed from that bundle then reads as null.
        loader.RemoveSearchBundle("code.gbundle");
        Assert.True(code.IsUnloaded);
        Assert.Null(loader.ReadFile("Main.lua"));
    }

    [Fact]
    public void With_the_single_bundle_switch_every_script_comes_from_lua_gbundle()
    {
        // The content must be built as a single bundle and the root's switch set before the start;
        // the two settings have to agree.
        using var t = new ScriptHost(ScriptContent.Build(ScriptContent.Game, singleBundle: true));
        t.Root.IsSingLuaBundle = true;
        t.Start();
        Assert.Equal(new[] { "lua.gbundle" }, t.Loader.BundleNames);
        Assert.Equal(10.0, Convert.ToDouble(t.Eval("require('data_cfg.hero').hp")));
    }

    [Fact]
    public void In_the_lazy_mode_each_read_opens_its_bundle_and_closes_it_again()
    {
        // Two extra modules are needed because require caches its result: asking for Logic.Extra
        // twice would not read the bundle a second time.
        var scripts = new Dictionary<string, string>(ScriptContent.Game) { ["Logic/Extra.lua"] = "return 'extra'\n", ["Logic/More.lua"] = "return 'more'\n" };
        using var t = new ScriptHost(ScriptContent.Build(scripts));
        t.Start();
        var loader = t.Loader;
        t.Lua.isBundleUnload = true;

        Assert.Equal("extra", t.Eval("require('Logic.Extra')"));
        // The bundle left the loader after the first read, so the second require can succeed only
        // by opening it again.
        Assert.DoesNotContain("code.gbundle", loader.BundleNames);
        Assert.Equal("more", t.Eval("require('Logic.More')"));
        Assert.DoesNotContain("code.gbundle", loader.BundleNames);
        Assert.DoesNotContain(Bundle.AllLoaded, b => b.Name == "lua/lua64/code.gbundle");
    }

    [Fact]
    public void Descrambling_keeps_short_scripts_and_restores_the_header()
    {
        using var t = new ScriptHost();
        AppConst.LuaEncryptKeys = new[] { 0x15A, 0x2A5 };
        AppConst.LuaEncryptSplit = 8;
        // The scrambler gets the same keys and split as AppConst, because decryptLuaBytes takes
        // only the bytes and has to find its settings there.
        var scrambler = new ScriptScrambler("QX!"u8.ToArray(), 0x15A, 0x2A5, 8);
        byte[] bytecode = { 0x1B, 0x4C, 0x4A, 0x02, 0x0A, 0x10, 0x20, 0x30, 0x40, 0x50, 0x60, 0x70 };
        var loader = t.Loader;

        Assert.Equal(bytecode, loader.decryptLuaBytes(scrambler.Scramble(bytecode)));
        // Shorter than the split offset: only the first key applies.
        byte[] shortCode = bytecode[..6];
        byte[] shortScrambled = scrambler.Scramble(shortCode);
        // The signature replaces the header bytes 1B 4C 4A, so the descrambler has to put them
        // back. Only the low byte of the key 0x15A is used: 0x02 ^ 0x5A = 0x58, and likewise for
        // the other two bytes.
        Assert.Equal(new byte[] { 0x02 ^ 0x5A, 0x0A ^ 0x5A, 0x10 ^ 0x5A }, shortScrambled[3..]);
        Assert.Equal(shortCode, loader.decryptLuaBytes(shortScrambled));

        // Exactly as long as the signature: not treated as scrambled by the read.
        var bundle = new BundleWriter("code.gbundle").Add("lua/lua64/tiny.bytes", AssetKind.Text, "QX!"u8.ToArray()).ToBytes();
        var open = Bundle.LoadFromMemory(bundle, 0, "code.gbundle")!;
        loader.AddSearchBundle("code.gbundle", open);
        loader.AnalysisssetNames(open);
        Assert.Equal("QX!"u8.ToArray(), loader.ReadFile("tiny"));
    }

    /// <summary>
    /// Turns a missed read into visible text, so a failing comparison shows "(none)" instead of
    /// ending in a null error.
    /// </summary>
    private static string Text(byte[]? bytes) => bytes == null ? "(none)" : System.Text.Encoding.UTF8.GetString(bytes);
}
