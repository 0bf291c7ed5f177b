// Deployment settings: the file overrides defaults, a broken file falls back to them, and the configuration takes them up.
using Tessaril;

namespace Sorvik.Client.Tests.Core;

public class SettingsTests
{
    private static string WriteSettings(CoreHost core, string json)
    {
        var path = Path.Combine(core.DataRoot, ShellSettings.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Values_of_the_file_reach_the_configuration_defaults()
    {
        using var core = new CoreHost();
        var defaults = (AppConst.DllEncryptKey, Keys: AppConst.LuaEncryptKeys, AppConst.LuaEncryptSplit, Url: AppConst.WebUrlList[0]);
        try
        {
            ShellSettings.Load(WriteSettings(core,
                "{\"DllEncryptKey\":\"k2\",\"LuaEncryptKeys\":[\"0x10\", 7],\"LuaEncryptSplit\":64,\"ConfigServerHost\":\"cfg.test\"}"));
            AppConst.ResetToDefaults();

            Assert.Equal("k2", AppConst.DllEncryptKey);
            Assert.Equal(new[] { 16, 7 }, AppConst.LuaEncryptKeys);
            Assert.Equal(64, AppConst.LuaEncryptSplit);
            Assert.Equal("https://cfg.test:6148/server_config", Assert.Single(AppConst.WebUrlList));
        }
        finally
        {
            ShellSettings.Reset();
            AppConst.ResetToDefaults();
        }
        Assert.Equal(defaults, (AppConst.DllEncryptKey, AppConst.LuaEncryptKeys, AppConst.LuaEncryptSplit, AppConst.WebUrlList[0]), new DefaultsComparer());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"LuaEncryptKeys\":\"1|2|3\",\"LuaEncryptSplit\":\"x\"}")]
    public void A_broken_file_or_value_falls_back_to_the_defaults_with_an_error_line(string json)
    {
        using var core = new CoreHost();
        var before = (AppConst.LuaEncryptKeys, AppConst.LuaEncryptSplit);
        try
        {
            var lines = core.Capture(() =>
            {
                ShellSettings.Load(WriteSettings(core, json));
                AppConst.ResetToDefaults();
            });

            Assert.Contains(lines, l => l.Type == Sorvik.Engine.LogType.Error);
            Assert.Equal(before.LuaEncryptKeys, AppConst.LuaEncryptKeys);
            Assert.Equal(before.LuaEncryptSplit, AppConst.LuaEncryptSplit);
        }
        finally
        {
            ShellSettings.Reset();
            AppConst.ResetToDefaults();
        }
    }

    [Theory]
    [InlineData("0x3C, 0x51", true, 0x3C, 0x51)]
    [InlineData("12|34", true, 12, 34)]
    [InlineData("1|2|3", false, 0, 0)]
    [InlineData("1", false, 0, 0)]
    public void Key_pairs_are_two_decimal_or_hex_integers(string text, bool ok, int a, int b)
    {
        Assert.Equal(ok, ShellSettings.TryParseKeyPair(text, out var keys));
        if (ok) Assert.Equal(new[] { a, b }, keys);
    }

    private sealed class DefaultsComparer : IEqualityComparer<(string, int[], int, string)>
    {
        public bool Equals((string, int[], int, string) x, (string, int[], int, string) y)
            => x.Item1 == y.Item1 && x.Item2.SequenceEqual(y.Item2) && x.Item3 == y.Item3 && x.Item4 == y.Item4;

        public int GetHashCode((string, int[], int, string) obj) => 0;
    }
}
