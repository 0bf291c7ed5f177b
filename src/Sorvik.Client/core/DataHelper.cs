// Comparison of dotted version texts and conversion of a four-part version to one integer.
using System.Globalization;

public static class DataHelper
{
    /// <summary>
    /// True when s1 counts as higher than s2: s2 empty; or, part by part (split at "."), the first part of s1 that
    /// is larger, or any compared part that is not a 32-bit integer; or all common parts equal and s1 has at least
    /// as many parts. False for identical texts and for a lower version.
    /// </summary>
    public static bool IsVersionHigh(string s1, string s2)
    {
        s1 ??= "";
        s2 ??= "";
        if (s2.Length == 0) return true;
        if (string.Equals(s1, s2, StringComparison.Ordinal)) return false;
        var a = s1.Split('.');
        var b = s2.Split('.');
        var common = Math.Min(a.Length, b.Length);
        for (var i = 0; i < common; i++)
        {
            if (!TryParsePart(a[i], out var x) || !TryParsePart(b[i], out var y)) return true;
            if (x > y) return true;
            if (x < y) return false;
        }
        return a.Length >= b.Length;
    }

    /// <summary>
    /// True when value is four dotted 32-bit integers a.b.c.d; versionCode is then a×1000 + b×100 + c×10 + d
    /// (0 otherwise, also when that sum leaves the 32-bit range).
    /// </summary>
    public static bool ConverVersionToInt(string value, out int versionCode)
    {
        versionCode = 0;
        if (string.IsNullOrEmpty(value)) return false;
        var parts = value.Split('.');
        if (parts.Length != 4) return false;
        var n = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!TryParsePart(parts[i], out n[i])) return false;
        }
        var code = (long)n[0] * 1000 + (long)n[1] * 100 + (long)n[2] * 10 + n[3];
        if (code < int.MinValue || code > int.MaxValue) return false;
        versionCode = (int)code;
        return true;
    }

    private static bool TryParsePart(string part, out int value)
        => int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
