// Filling language texts with values: the texts come from a downloadable table, so a malformed placeholder must
// never lose the message it carries.
using System.Globalization;
using System.Text;

namespace Tessaril;

public partial class Util
{
    /// <summary>
    /// Formats like <see cref="string.Format(IFormatProvider, string, object[])"/> (invariant culture) when the text
    /// is a valid format; otherwise replaces each well-formed "{n}" whose n names an argument and keeps every other
    /// character as it stands (stray braces included). Never throws; none reads as the empty text.
    /// </summary>
    internal static string SafeFormat(string? format, params object?[]? args)
    {
        if (string.IsNullOrEmpty(format)) return "";
        args ??= Array.Empty<object?>();
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return ReplacePlaceholders(format, args);
        }
    }

    private static string ReplacePlaceholders(string format, object?[] args)
    {
        var sb = new StringBuilder(format.Length + 16);
        int i = 0;
        while (i < format.Length)
        {
            char c = format[i];
            if (c == '{')
            {
                int close = format.IndexOf('}', i + 1);
                if (close > i + 1 && int.TryParse(format.AsSpan(i + 1, close - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
                    && n < args.Length)
                {
                    sb.Append(TextOf(args[n]));
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }
}
