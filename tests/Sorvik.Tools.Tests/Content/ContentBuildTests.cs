// The content build end to end: packaged content, file list, scripts, update trees and their scrambled copies.
using System.Diagnostics;
using System.Text;
using Sorvik.Content;
using Sorvik.Engine;

namespace Sorvik.Tools.Tests.Content;

public class ContentBuildTests
{
    [Fact]
    public void BuiltBundlesLoadWithTheirManifest()
    {
        using var content = new ContentFixture();
        BuildResult r = new ContentBuilder(content.Root).Build(content.Out);
        string sa = r.StreamingAssetsPath;

        Bundle manifestBundle = Bundle.LoadFromFile(Path.Combine(sa, "StreamingAssets"), 16)!;
        BundleManifest manifest = manifestBundle.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        manifestBundle.Unload(true);
        Assert.Equal(
            ["ui/common.gbundle", "ui/main.gbundle", "scenes/loginscene.gbundle",
             "lua/lua64/code.gbundle", "lua/lua64/data_h.gbundle", "lua/lua64/data_i.gbundle", "lua/lua64/engine.gbundle",
             "lua/lua32/code.gbundle", "lua/lua32/data_h.gbundle", "lua/lua32/data_i.gbundle", "lua/lua32/engine.gbundle"],
            manifest.GetAllAssetBundles());
        Assert.Equal(["ui/main.gbundle"], manifest.GetDirectDependencies("scenes/loginscene.gbundle"));
        Assert.Equal(["ui/main.gbundle", "ui/common.gbundle"], manifest.GetAllDependencies("scenes/loginscene.gbundle"));
        foreach (string name in manifest.GetAllAssetBundles())
        {
            byte[] stored = File.ReadAllBytes(Path.Combine(sa, name));
            Assert.Equal(UpdateFileScrambler.Md5(stored), manifest.GetAssetBundleHash(name));
            Assert.All(stored[..16], b => Assert.Equal(0, b));
        }

        Bundle ui = Bundle.LoadFromFile(Path.Combine(sa, "ui/main.gbundle"), 16)!;
        Assert.Equal(["ui/main/icon.png", "ui/main/panel.template"], ui.GetAllAssetNames());
        Sprite icon = ui.LoadAsset<Sprite>("icon")!;
        Assert.Equal((4, 4), (icon.Texture.Width, icon.Texture.Height));
        Assert.Equal(System.Numerics.Vector2.Zero, icon.Pivot);
        Assert.Equal("Title", ui.LoadAsset<ObjectTemplate>("panel")!.Root.Children[0].Name);
        ui.Unload(true);
        Bundle scene = Bundle.LoadFromFile(Path.Combine(sa, "scenes/loginscene.gbundle"), 16)!;
        Assert.Equal(["loginscene"], scene.GetAllScenePaths());
        scene.Unload(true);
        Assert.Equal("1|中文|EN\n", File.ReadAllText(Path.Combine(sa, "Language.txt")));
    }

    [Fact]
    public void ScriptsAreCompiledScrambledAndGroupedAsTheLoaderLooksForThem()
    {
        using var content = new ContentFixture();
        string sa = new ContentBuilder(content.Root).Build(content.Out).StreamingAssetsPath;
        var scrambler = new ScriptScrambler(Encoding.UTF8.GetBytes(ContentFixture.Sign), ContentFixture.Key0, ContentFixture.Key1, ContentFixture.Split);
        var compiler = new LuaCompiler();

        foreach (string set in new[] { "lua64", "lua32" })
        {
            Bundle code = Bundle.LoadFromFile(Path.Combine(sa, $"lua/{set}/code.gbundle"), 16)!;
            Assert.Equal([$"lua/{set}/logic/game.bytes", $"lua/{set}/main.bytes"], code.GetAllAssetNames());
            byte[] stored = code.LoadAsset<TextAsset>($"lua/{set}/logic/game.bytes")!.Bytes;
            Assert.True(scrambler.IsScrambled(stored));
            Assert.Equal("QX!"u8.ToArray(), stored[..3]);
            byte[] plain = scrambler.Descramble(stored);
            Assert.Equal(compiler.Compile(content.Path2("lua"), "Logic/Game.lua"), plain);
            code.Unload(true);

            Bundle data = Bundle.LoadFromFile(Path.Combine(sa, $"lua/{set}/data_h.gbundle"), 16)!;
            Assert.Equal([$"lua/{set}/data_cfg/hero.bytes"], data.GetAllAssetNames());
            data.Unload(true);
            Bundle engine = Bundle.LoadFromFile(Path.Combine(sa, $"lua/{set}/engine.gbundle"), 16)!;
            Assert.Equal([$"lua/{set}/engine/network.bytes"], engine.GetAllAssetNames());
            engine.Unload(true);
        }

        // The descrambled bytecode runs.
        Bundle main = Bundle.LoadFromFile(Path.Combine(sa, "lua/lua64/code.gbundle"), 16)!;
        string chunk = content.Path2("main.raw");
        File.WriteAllBytes(chunk, scrambler.Descramble(main.LoadAsset<TextAsset>("main")!.Bytes));
        main.Unload(true);
        var psi = new ProcessStartInfo("luajit", chunk) { RedirectStandardOutput = true };
        using Process p = Process.Start(psi)!;
        Assert.Equal("main 3", p.StandardOutput.ReadToEnd().Trim());
        p.WaitForExit();
    }

    [Fact]
    public void ScriptKeysFollowTheShellSettings()
    {
        // Without keys in the description the shell's own defaults are used.
        var defaults = new ContentDescription.ScrambleSettings();
        int[] shellKeys = Tessaril.ShellSettings.DefaultLuaEncryptKeys.Split(',')
            .Select(k => Convert.ToInt32(k.Trim(), 16)).ToArray();
        Assert.Equal(shellKeys, new[] { defaults.Key0, defaults.Key1 });
        Assert.Equal(Tessaril.ShellSettings.DefaultLuaEncryptSplit, defaults.Split);

        using var content = new ContentFixture();
        content.Write("shell-settings.json", """{ "LuaEncryptKeys": "0x11, 0x2233", "LuaEncryptSplit": 12, "ConfigServerHost": "127.0.0.1" }""");
        BuildResult r = new ContentBuilder(content.Root, new BuildOptions { SettingsFile = content.Path2("shell-settings.json"), UpdateTree = false })
            .Build(content.Out);
        Bundle code = Bundle.LoadFromFile(Path.Combine(r.StreamingAssetsPath, "lua/lua64/code.gbundle"), 16)!;
        byte[] stored = code.LoadAsset<TextAsset>("game")!.Bytes;
        code.Unload(true);
        byte[] plain = new ScriptScrambler("QX!"u8.ToArray(), 0x11, 0x2233, 12).Descramble(stored);
        Assert.Equal(new LuaCompiler().Compile(content.Path2("lua"), "Logic/Game.lua"), plain);
        Assert.Equal("", r.UpdatePath);
    }

    [Fact]
    public void FileListVersionAndResourcesDescribeThePackagedContent()
    {
        using var content = new ContentFixture();
        BuildResult r = new ContentBuilder(content.Root).Build(content.Out);
        Assert.Equal("1.0.7", File.ReadAllText(Path.Combine(r.ResourcesPath, "VersionCode.txt")));
        Assert.True(File.Exists(Path.Combine(r.ResourcesPath, "Loading.template")));

        List<FileListEntry> listed = FileList.Parse(File.ReadAllText(Path.Combine(r.ResourcesPath, "files.txt")));
        string[] onDisk = Directory.EnumerateFiles(r.StreamingAssetsPath, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(r.StreamingAssetsPath, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(onDisk, listed.Select(e => e.Path));
        foreach (FileListEntry e in listed)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(r.StreamingAssetsPath, e.Path));
            Assert.Equal(bytes.LongLength, e.Size);
            Assert.Equal(UpdateFileScrambler.Md5(bytes), e.Md5);
            Assert.Equal(e.Path == "Language.txt" ? "" : e.Md5, e.Code);
        }

        // A rebuild of unchanged content writes the same list.
        string first = File.ReadAllText(Path.Combine(r.ResourcesPath, "files.txt"));
        new ContentBuilder(content.Root).Build(content.Out);
        Assert.Equal(first, File.ReadAllText(Path.Combine(r.ResourcesPath, "files.txt")));
    }

    [Fact]
    public void UpdateTreesHoldPlainLowresAndScrambledCopies()
    {
        using var content = new ContentFixture();
        BuildResult r = new ContentBuilder(content.Root).Build(content.Out);
        string plain = Path.Combine(r.UpdatePath, "1.0.7"), low = Path.Combine(r.UpdatePath, "1.0.7_lowres");
        var scrambler = new UpdateFileScrambler(5, 16);

        foreach (var (tree, md5) in new[] { (plain, r.FilesMd5), (low, r.FilesMd5LowRes) })
        {
            byte[] listBytes = File.ReadAllBytes(Path.Combine(tree, "files.txt"));
            Assert.Equal(md5, UpdateFileScrambler.Md5(listBytes));
            byte[] scrambledList = File.ReadAllBytes(Path.Combine(tree, "_encrypfile_5_16", "files.txt"));
            Assert.Equal(listBytes, scrambler.Descramble(scrambledList, md5));
            foreach (FileListEntry e in FileList.Parse(Encoding.UTF8.GetString(listBytes)))
            {
                byte[] file = File.ReadAllBytes(Path.Combine(tree, e.Path));
                Assert.Equal(e.Md5, UpdateFileScrambler.Md5(file));
                byte[] scrambled = File.ReadAllBytes(Path.Combine(tree, "_encrypfile_5_16", e.Path));
                Assert.Equal(file.Length + scrambler.AddedLength(e.Md5), scrambled.Length);
                Assert.NotEqual(file, scrambled);
                Assert.Equal(file, scrambler.Descramble(scrambled, e.Md5));
            }
        }

        // The packaged list is the plain tree's list; the low-resolution tree differs only where the overlay has a file.
        Assert.Equal(File.ReadAllText(Path.Combine(r.ResourcesPath, "files.txt")), File.ReadAllText(Path.Combine(plain, "files.txt")));
        var plainList = FileList.Parse(File.ReadAllText(Path.Combine(plain, "files.txt"))).ToDictionary(e => e.Path);
        var lowList = FileList.Parse(File.ReadAllText(Path.Combine(low, "files.txt"))).ToDictionary(e => e.Path);
        Assert.Equal(plainList.Keys.Order(), lowList.Keys.Order());
        string[] changed = plainList.Keys.Where(k => plainList[k] != lowList[k]).Order(StringComparer.Ordinal).ToArray();
        // The overlay replaces one picture: its bundle changes, and the manifest that holds the bundle's hash.
        Assert.Equal(["StreamingAssets", "ui/main.gbundle"], changed);
        Bundle lowUi = Bundle.LoadFromFile(Path.Combine(low, "ui/main.gbundle"), 16)!;
        Assert.Equal(2, lowUi.LoadAsset<Texture2D>("icon")!.Width);
        lowUi.Unload(true);

        string summary = File.ReadAllText(Path.Combine(r.UpdatePath, "update.json"));
        Assert.Contains($"\"filesMd5\": \"{r.FilesMd5}\"", summary);
        Assert.Contains("\"encrypFilePath\": \"_encrypfile_5_16/\"", summary);
    }

    [Fact]
    public void AVariantRebuildsTheContentAtItsVersionWithItsOverlayAndWithoutWhatItDrops()
    {
        using var content = new ContentFixture(ContentFixture.Description
            .Replace("\"files\": [\"Language.txt\"]",
                "\"files\": [{ \"path\": \"Language.txt\", \"source\": \"Resources/Lang.txt\" }, \"Notice.txt\"]")
            .Replace("\"bundles\": [", "\"variants\": { \"next\": { \"version\": \"1.0.8\", \"overlay\": \"next\", \"drop\": [\"Notice.txt\", \"data_cfg/item\"] } },\n\"bundles\": ["));
        content.Write("Resources/Lang.txt", "id\tCH\n1\t旧\n");
        content.Write("Notice.txt", "notice");
        content.Write("next/Resources/Lang.txt", "id\tCH\n1\t新\n");
        content.Write("next/lua/Logic/Game.lua", "Game = { next = true }\n");
        content.WriteBytes("next/ui/common/frame.png", ContentFixture.Png(8, 8, 40));
        BuildResult old = new ContentBuilder(content.Root, new BuildOptions { UpdateTree = false }).Build(content.Out);
        BuildResult next = new ContentBuilder(content.Root, new BuildOptions { Variant = "next", LowresTree = false })
            .Build(Path.Combine(content.Root, "out-next"));

        Assert.Equal("1.0.8", next.Version);
        Assert.True(Directory.Exists(Path.Combine(next.UpdatePath, "1.0.8")));
        Assert.Equal("id\tCH\n1\t旧\n", File.ReadAllText(Path.Combine(old.StreamingAssetsPath, "Language.txt")));
        Assert.Equal("id\tCH\n1\t新\n", File.ReadAllText(Path.Combine(next.StreamingAssetsPath, "Language.txt")));
        var oldList = old.Files.ToDictionary(e => e.Path);
        var newList = next.Files.ToDictionary(e => e.Path);
        // The dropped script was the only one of its data bundle, so that bundle goes too.
        Assert.Equal(["Notice.txt", "lua/lua32/data_i.gbundle", "lua/lua64/data_i.gbundle"], oldList.Keys.Except(newList.Keys).Order(StringComparer.Ordinal));
        Assert.Empty(newList.Keys.Except(oldList.Keys));
        string[] changed = newList.Keys.Where(k => newList[k] != oldList[k]).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["Language.txt", "StreamingAssets", "lua/lua32/code.gbundle", "lua/lua64/code.gbundle", "ui/common.gbundle"], changed);

        Bundle code = Bundle.LoadFromFile(Path.Combine(next.StreamingAssetsPath, "lua/lua64/code.gbundle"), 16)!;
        byte[] game = new ScriptScrambler("QX!"u8.ToArray(), 0x5A, 165, 40).Descramble(code.LoadAsset<TextAsset>("game")!.Bytes);
        code.Unload(true);
        Assert.Equal(new LuaCompiler().Compile(content.Path2("next/lua"), "Logic/Game.lua"), game);
        Assert.Throws<InvalidDataException>(() => new ContentBuilder(content.Root, new BuildOptions { Variant = "absent" }));
    }

    [Theory]
    [InlineData("\"dependencies\": [\"ui/common\"]", "\"dependencies\": [\"ui/absent\"]", "depends on ui/absent.gbundle, which is not described")]
    [InlineData("{ \"name\": \"UI/Common\", \"assets\": [\"ui/common/*.png\"] }", "{ \"name\": \"UI/Common\", \"assets\": [\"ui/common/*.png\"], \"dependencies\": [\"scenes/loginscene\"] }", "form a cycle")]
    [InlineData("\"ui/common/*.png\"", "\"ui/commn/*.png\"", "asset pattern \"ui/commn/*.png\" matches no file")]
    [InlineData("\"sign\": \"QX!\"", "\"sign\": \"QX!!\"", "signature must be 1 to 3 bytes")]
    [InlineData("\"keys\": [\"0x5A\", 165]", "\"keys\": [\"0x5A\"]", "exactly two numbers")]
    public void FaultyDescriptionsAreRefusedWithTheirReason(string from, string to, string reason)
    {
        Assert.Contains(from, ContentFixture.Description);
        using var content = new ContentFixture(ContentFixture.Description.Replace(from, to));
        Exception e = Record.Exception(() => new ContentBuilder(content.Root).Build(content.Out))!;
        Assert.True(e is InvalidDataException or ArgumentException, e.ToString());
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void ScriptSyntaxErrorNamesTheFile()
    {
        using var content = new ContentFixture();
        content.Write("lua/Logic/Broken.lua", "local x = = 1\n");
        var e = Assert.Throws<InvalidOperationException>(() => new ContentBuilder(content.Root).Build(content.Out));
        Assert.Contains("Logic/Broken.lua", e.Message);
    }
}
