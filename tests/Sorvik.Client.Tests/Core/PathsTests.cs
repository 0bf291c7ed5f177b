// Storage paths by platform and edition, the expansion-file path, and the asset-pack index.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Core;

public class PathsTests
{
    public static TheoryData<RuntimePlatform, string, string> StorageCases() => new()
    {
        // {p}: per-user data path, {d}: application data folder.
        { RuntimePlatform.Android, "data", "{p}/sorvik/Nostalgia/" },
        { RuntimePlatform.Android, "download", "{p}/Download/" },
        { RuntimePlatform.Android, "backup", "{p}/Backup/" },
        { RuntimePlatform.Android, "garbage", "{p}/Garbage/" },
        { RuntimePlatform.IPhonePlayer, "data", "{p}/sorvik/Nostalgia/" },
        { RuntimePlatform.WindowsPlayer, "data", "{d}/sorvik/" },
        { RuntimePlatform.WindowsPlayer, "download", "c:/sorvik_Download/" },
        { RuntimePlatform.WindowsPlayer, "backup", "c:/sorvik_Backup/" },
        { RuntimePlatform.WindowsPlayer, "garbage", "c:/sorvik_Garbage/" },
        { RuntimePlatform.LinuxPlayer, "data", "c:/sorvik/" },
        { RuntimePlatform.LinuxEditor, "download", "c:/sorvik_Download/" },
    };

    [Theory]
    [MemberData(nameof(StorageCases))]
    public void Storage_folders_follow_the_platform(RuntimePlatform platform, string folder, string expected)
    {
        using var core = new CoreHost(platform: platform);
        core.CreateRoot();
        var path = folder switch
        {
            "data" => Util.DataPath,
            "download" => Util.DownloadPath,
            "backup" => Util.BackupPath,
            _ => Util.GarbagePath,
        };
        Assert.Equal(expected.Replace("{p}", Paths.PersistentDataPath).Replace("{d}", Paths.DataPath), path);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "{s}/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "{s}/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "{d}/StreamingAssets/")]
    [InlineData(RuntimePlatform.LinuxEditor, "{d}/StreamingAssets/")]
    public void Packaged_content_follows_the_platform(RuntimePlatform platform, string expected)
    {
        using var core = new CoreHost(platform: platform);
        Assert.Equal(expected.Replace("{s}", Paths.StreamingAssetsPath).Replace("{d}", Paths.DataPath), Util.AppContentPath());
    }

    [Theory]
    [InlineData(null, "/sorvik/Nostalgia/")]
    [InlineData("", "/sorvik/Nostalgia/")]
    [InlineData("1", "/sorvik/Nostalgia/")]
    [InlineData("2", "/sorvik/Original/")]
    public void DataPath_of_the_phone_edition_follows_the_edition_choice_at_each_read(string? choice, string suffix)
    {
        using var core = new CoreHost();
        core.CreateRoot();
        if (choice != null) Preferences.SetString("IsNostalgia", choice);

        Assert.Equal(Paths.PersistentDataPath + suffix, Util.DataPath);
        Assert.Equal(Paths.PersistentDataPath + "/Download/", Util.DownloadPath);
    }

    [Fact]
    public void DataPath_before_the_root_stands_is_the_nostalgia_edition()
    {
        using var core = new CoreHost();
        Preferences.SetString("IsNostalgia", "2");
        Assert.EndsWith("/sorvik/Nostalgia/", Util.DataPath);
    }

    [Fact]
    public void Log_and_development_folders_come_from_the_engine_paths()
    {
        using var core = new CoreHost();
        Assert.Equal(Path.Combine(Paths.PersistentDataPath, "log"), AppConst.logPath);
        Assert.Equal(Paths.DataPath + "/Tessaril", AppConst.FrameworkRoot);
    }

    [Fact]
    public void Web_edition_content_is_the_configured_bundle_path()
    {
        using var core = new CoreHost();
        AppConst.SetEdition(false, true);
        AppConst.WebGLAssetBundlePath = "http://127.0.0.1:1/res/12";
        Assert.Equal("http://127.0.0.1:1/res/12/", Util.AppContentPath());
    }

    [Fact]
    public void Expansion_file_path_is_computed_once()
    {
        using var core = new CoreHost();
        var saved = Util.s_ObbSource;
        var calls = 0;
        Util.appObbPath = null;
        Util.s_ObbSource = () => { calls++; return ("/obb/dir", 42); };
        try
        {
            var first = Util.AppObbFilePath;
            var second = Util.AppObbFilePath;
            Assert.Equal("file:///obb/dir/main.42." + Application.Identifier + ".obb", first);
            Assert.Same(first, second);
            Assert.Equal(1, calls);
        }
        finally
        {
            Util.s_ObbSource = saved;
            Util.appObbPath = null;
        }
    }

    [Theory]
    [InlineData("main", 9, "AssetPack10")]
    [InlineData("ui/login.gbundle", 8, "AssetPack9")]
    [InlineData("a", 4, "AssetPack5")]
    [InlineData("/abc", 6, "AssetPack7")]
    [InlineData("x/", 0, "AssetPack1")]
    [InlineData("", 0, "AssetPack1")]
    [InlineData("a.gbundle.gbundle", 4, "AssetPack5")]
    public void Asset_pack_index_uses_the_first_and_last_letter_of_the_bare_name(string name, int index, string pack)
    {
        Assert.Equal(index, Util.GetDeliveryPackIndex(name));
        Assert.Equal(pack, Util.GetGooglePadPackName(name));
    }
}
