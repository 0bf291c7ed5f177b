// Value routines of the utility library: clock since 1970, MD5 digests, number conversions, texts and size texts.
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Sorvik.Engine;

namespace Tessaril;

public partial class Util
{
    /// <summary>The fixed epoch of the clock functions, without time zone.</summary>
    public static DateTime Time1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Random source of <see cref="Random"/>; tests replace it to draw fixed values.</summary>
    internal static System.Random s_Random = new();

    /// <summary>Milliseconds from 1970 to the current UTC time (engine wall clock), rounded half to even.</summary>
    public static double GetTime() => Math.Round((Time.UtcNow - Time1970).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>Seconds from 1970 to the current UTC time, rounded half to even.</summary>
    public static int GetTime_Second() => (int)Math.Round((Time.UtcNow - Time1970).TotalSeconds, MidpointRounding.ToEven);

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits; a failure reaches the caller.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>
    /// MD5 of a whole file as 32 lower-case hex digits, read as a stream (a large file is never held in memory); "" and
    /// a launch error line on failure.
    /// </summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            LaunchLog.Error("计算文件的MD5值非法:" + e.Message);
            return "";
        }
    }

    /// <summary>MD5 of a byte block as 32 lower-case hex digits; "" and a launch error line on failure.</summary>
    public static string md5byte(byte[] data)
    {
        try
        {
            return Convert.ToHexStringLower(MD5.HashData(data));
        }
        catch (Exception e)
        {
            LaunchLog.Error("计算数据的MD5值非法:" + e.Message);
            return "";
        }
    }

    /// <summary>A script number or text as a 32-bit integer; reals round half to even; texts parse invariantly.</summary>
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>A script number or text as a 64-bit integer, rounded like <see cref="Int"/>.</summary>
    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>A script number or text as a single-precision real rounded to two decimals, half to even.</summary>
    public static float Float(object o)
        => (float)Math.Round((double)Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>A real drawn uniformly between min and max, both included.</summary>
    public static float Random(float min, float max)
    {
        var t = s_Random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * t);
    }

    /// <summary>The text after the last "_", or the whole text when it has none.</summary>
    public static string Uid(string uid)
    {
        var i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid.Substring(i + 1);
    }

    /// <summary>Appends to result every text of strArray not seen before in strArray, in order of first occurrence.</summary>
    public static void StringArrayTrim(ref string[] strArray, ref List<string> result)
    {
        result ??= new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in strArray ?? Array.Empty<string>())
        {
            if (seen.Add(s)) result.Add(s);
        }
    }

    /// <summary>
    /// The shortest text that follows the first match of the pattern startstr and is followed by a match of the
    /// pattern endstr; "" when there is none. Both arguments are regular-expression patterns.
    /// </summary>
    public static string GetMidString(string sourse, string startstr, string endstr)
    {
        var rg = new Regex("(?<=(" + startstr + "))[.\\s\\S]*?(?=(" + endstr + "))",
            RegexOptions.Multiline | RegexOptions.Singleline);
        return rg.Match(sourse).Value;
    }

    /// <summary>A byte count as "0.00 MB" when above 1 MB, else "0.00 KB".</summary>
    public static string ConverToSizeUnit(long size)
    {
        var x = (float)size;
        var m = x * (1f / 1048576f);
        if (m > 1f) return string.Format(CultureInfo.InvariantCulture, "{0} MB", m.ToString("0.00", CultureInfo.InvariantCulture));
        var k = x * (1f / 1024f);
        return string.Format(CultureInfo.InvariantCulture, "{0} KB", k.ToString("0.00", CultureInfo.InvariantCulture));
    }
}
