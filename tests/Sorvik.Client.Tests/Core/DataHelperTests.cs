// Version-text comparison and four-part version codes.
using Tessaril;

namespace Sorvik.Client.Tests.Core;

public class DataHelperTests
{
    [Theory]
    [InlineData("1.2.10", "1.2.9", true)]   // parts compare as numbers, not as text
    [InlineData("1.2.9", "1.2.10", false)]
    [InlineData("1.2", "1.2", false)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.0", "1.00", true)]        // equal value written differently counts as higher
    [InlineData("01", "1", true)]
    [InlineData("2.0", "", true)]
    [InlineData("", "1.0", true)]            // its only part does not parse
    [InlineData("1.x", "1.0", true)]
    [InlineData("1.0", "1.x", true)]
    [InlineData("1..2", "1.0.2", true)]      // an empty part does not parse
    [InlineData("1.99999999999", "1.2", true)] // out of the 32-bit range
    [InlineData("0.9.9", "1.0", false)]
    public void IsVersionHigh_follows_the_version_rules(string s1, string s2, bool expected)
        => Assert.Equal(expected, DataHelper.IsVersionHigh(s1, s2));

    [Theory]
    [InlineData("1.2.3.4", true, 1234)]
    [InlineData("2.10.0.0", true, 3000)]
    [InlineData("1.2.3", false, 0)]
    [InlineData("1.2.x.4", false, 0)]
    [InlineData("1.2.3.x", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("3000000.0.0.0", false, 0)] // the code would leave the 32-bit range
    public void ConverVersionToInt_accepts_only_four_integer_parts(string value, bool ok, int code)
    {
        Assert.Equal(ok, DataHelper.ConverVersionToInt(value, out var versionCode));
        Assert.Equal(code, versionCode);
    }
}
