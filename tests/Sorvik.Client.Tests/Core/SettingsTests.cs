// Deployment settings: the file overrides defaults, a file that does not parse is an error naming it, a broken value
// falls back to its default, and the configuration takes them up.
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
    [InlineData("{\"PreUpdateLuaPublicKey\": \"k\",")]
    public void A_file_that_does_not_parse_is_an_error_naming_it_not_a_return_to_the_defaults(string json)
    {
        using var core = new CoreHost();
        try
        {
            var path = WriteSettings(core, json);
            var e = Assert.Throws<InvalidDataException>(() => ShellSettings.Load(path));
            Assert.Contains(path, e.Message);
            // Nothing was loaded: the next reader meets the error again instead of the defaults.
            Environment.SetEnvironmentVariable(ShellSettings.PathVariable, path);
            Assert.Contains(path, Assert.Throws<InvalidDataException>(() => ShellSettings.Get(ShellSettings.DllEncryptKeyName, "d")).Message);
            // A file named on purpose must exist; the optional one beside the executable may be missing.
            var missing = Path.Combine(core.DataRoot, "missing.json");
            Assert.Contains(missing, Assert.Throws<InvalidDataException>(() => ShellSettings.Load(missing, required: true)).Message);
            ShellSettings.Load(missing);
            Assert.Null(ShellSettings.LoadedFrom);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ShellSettings.PathVariable, null);
            ShellSettings.Reset();
            AppConst.ResetToDefaults();
        }
    }

    [Fact]
    public void A_broken_value_falls_back_to_its_default_with_an_error_line()
    {
        using var core = new CoreHost();
        var before = (AppConst.LuaEncryptKeys, AppConst.LuaEncryptSplit);
        try
        {
            var lines = core.Capture(() =>
            {
                ShellSettings.Load(WriteSettings(core, "{\"LuaEncryptKeys\":\"1|2|3\",\"LuaEncryptSplit\":\"x\"}"));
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
