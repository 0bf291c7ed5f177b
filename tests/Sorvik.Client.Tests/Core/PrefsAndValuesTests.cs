// Preferences with text booleans, the clock since 1970, digests, conversions, texts, sizes and network state.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Core;

public class PrefsAndValuesTests
{
    [Theory]
    [InlineData("True", false, true)]
    [InlineData("false", true, false)]
    [InlineData(" false ", true, false)]
    [InlineData("TRUE", false, true)]
    [InlineData(null, true, true)]   // absent: the default
    [InlineData(null, false, false)]
    public void Boolean_preferences_parse_their_text(string? stored, bool defaultValue, bool expected)
    {
        using var core = new CoreHost();
        if (stored != null) Preferences.SetString("k", stored);
        Assert.Equal(expected, Util.GetBoolPrefs("k", defaultValue));
        Assert.Equal(expected, Util.ReadBoolPrefsLenient("k", defaultValue));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("")]
    [InlineData("yes")]
    public void A_stored_text_that_is_no_boolean_fails_for_scripts_and_gives_the_default_to_the_root(string stored)
    {
        using var core = new CoreHost();
        Preferences.SetString("isDebug", stored);

        Assert.Throws<FormatException>(() => Util.GetBoolPrefs("isDebug", true));
        var lines = core.Capture(() => Assert.True(Util.ReadBoolPrefsLenient("isDebug", true)));
        Assert.Contains(lines, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void Booleans_are_stored_as_text()
    {
        using var core = new CoreHost();
        Util.SetBoolPrefs("k", true);
        Util.SaveBoolInLocal("j", false);
        Assert.Equal("True", Util.LoadStrInLocal("k", ""));
        Assert.Equal("False", Util.LoadStrInLocal("j", ""));
        Util.DeleteKeyPrefs("k");
        Assert.False(Util.IsPrefsKeyExit("k"));
        Assert.True(Util.IsPrefsKeyExit("j"));
    }

    [Fact]
    public void Root_reads_a_stored_one_without_failing()
    {
        using var core = new CoreHost();
        Preferences.SetString("isDebug", "1");
        var root = core.CreateRoot();
        Assert.False(root.isDebug);
    }

    [Theory]
    [InlineData(2024, 3, 2, 9, 5, 7, 0)]
    [InlineData(1970, 1, 1, 0, 0, 1, 500)]
    public void Clock_counts_from_1970_in_utc(int y, int mo, int d, int h, int mi, int s, int ms)
    {
        using var core = new CoreHost();
        var utc = new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Utc);
        core.Host.Clock.SetWallClock(utc);
        var expectedMs = new DateTimeOffset(utc).ToUnixTimeMilliseconds();

        Assert.Equal(expectedMs, Util.GetTime());
        Assert.Equal((int)Math.Round(expectedMs / 1000.0, MidpointRounding.ToEven), Util.GetTime_Second());
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("启动", null)]
    public void Digests_are_32_lower_case_hex_digits_of_the_standard_md5(string text, string? known)
    {
        using var core = new CoreHost();
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var file = Path.Combine(core.DataRoot, "f.bin");
        File.WriteAllBytes(file, bytes);

        var digest = Util.md5(text);

        Assert.Matches("^[0-9a-f]{32}$", digest);
        if (known != null) Assert.Equal(known, digest);
        Assert.Equal(digest, Util.md5byte(bytes));
        Assert.Equal(digest, Util.md5file(file));
    }

    [Fact]
    public void Digest_failures_give_empty_text_and_one_launch_error_line()
    {
        using var core = new CoreHost();
        string a = "x", b = "x";
        var lines = core.Capture(() =>
        {
            a = Util.md5file(Path.Combine(core.DataRoot, "missing.bin"));
            b = Util.md5byte(null!);
        });
        Assert.Equal("", a);
        Assert.Equal("", b);
        Assert.Collection(lines,
            l => Assert.StartsWith("启动报错:计算文件的MD5值非法:", l.Message),
            l => Assert.StartsWith("启动报错:计算数据的MD5值非法:", l.Message));
    }

    [Theory]
    [InlineData(0L, "0.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048576L, "1024.00 KB")]
    [InlineData(1048577L, "1.00 MB")]
    [InlineData(2097152L, "2.00 MB")]
    public void Size_text_switches_to_megabytes_above_one(long size, string expected)
        => Assert.Equal(expected, Util.ConverToSizeUnit(size));

    [Theory]
    [InlineData(2.5, 2, 2L)]
    [InlineData(3.5, 4, 4L)]
    [InlineData(-2.5, -2, -2L)]
    [InlineData("17", 17, 17L)]
    public void Integer_conversions_round_half_to_even(object value, int asInt, long asLong)
    {
        Assert.Equal(asInt, Util.Int(value));
        Assert.Equal(asLong, Util.Long(value));
    }

    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData("1.5", 1.5f)]
    public void Float_rounds_to_two_decimals_half_to_even(object value, float expected)
        => Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void Conversions_of_bad_values_raise()
    {
        Assert.Throws<FormatException>(() => Util.Int("abc"));
        Assert.Throws<OverflowException>(() => Util.Int(1e12));
    }

    [Fact]
    public void Random_stays_within_both_bounds()
    {
        for (var i = 0; i < 1000; i++)
        {
            var r = Util.Random(0.5f, 0.75f);
            Assert.InRange(r, 0.5f, 0.75f);
        }
    }

    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("abc", "abc")]
    [InlineData("abc_", "")]
    public void Uid_is_the_text_after_the_last_underscore(string uid, string expected)
        => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void StringArrayTrim_appends_first_occurrences_in_order()
    {
        var source = new[] { "x", "y", "x", "z" };
        var array = source;
        var result = new List<string> { "kept" };

        Util.StringArrayTrim(ref array, ref result);

        Assert.Equal(new[] { "kept", "x", "y", "z" }, result);
        Assert.Equal(source, array);
    }

    [Theory]
    [InlineData("a[1]b", "\\[", "\\]", "1")]
    [InlineData("a[1]b[2]", "\\[", "\\]", "1")]
    [InlineData("a[1]b", "<", ">", "")]
    [InlineData("x=ab\ncd;", "x=", ";", "ab\ncd")]
    public void GetMidString_takes_the_shortest_text_between_the_patterns(string text, string start, string end, string expected)
        => Assert.Equal(expected, Util.GetMidString(text, start, end));

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true, "wifi")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false, "4G")]
    [InlineData(NetworkReachability.NotReachable, false, false, "No Network")]
    public void Network_state_follows_the_engine_reachability(NetworkReachability reach, bool available, bool wifi, string name)
    {
        using var core = new CoreHost(reach);
        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
        Assert.Equal(name, Util.Network);
    }

    [Theory]
    [InlineData("001A2B3C4D5E", "00:1A:2B:3C:4D:5E")]
    [InlineData("", "")]
    public void Hardware_address_gets_a_colon_after_every_second_digit(string hex, string expected)
        => Assert.Equal(expected, Util.FormatMacAddress(hex));

    [Fact]
    public void Hardware_address_of_this_machine_is_empty_or_six_pairs()
        => Assert.Matches("^$|^[0-9A-F]{2}(:[0-9A-F]{2}){5}$", Util.GetWinMacAddress());
}
