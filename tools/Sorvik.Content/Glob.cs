// File patterns of the content description: "*" within a folder, "?" one character, "**/" any number of folders.
using System.Text;
using System.Text.RegularExpressions;

namespace Sorvik.Content;

/// <summary>Matches content-relative paths ("/" separated, case-sensitive) against a pattern.</summary>
public static class Glob
{
    /// <summary>Every file under <paramref name="root"/> matching <paramref name="pattern"/>, sorted (ordinal), meta side files excluded.</summary>
    public static List<string> Find(string root, string pattern)
    {
        pattern = pattern.Replace('\\', '/').TrimStart('/');
        if (!pattern.Contains('*') && !pattern.Contains('?'))
            return File.Exists(Path.Combine(root, pattern)) ? new List<string> { pattern } : new List<string>();
        var regex = ToRegex(pattern);
        // Only walk below the pattern's fixed leading folders.
        int wild = pattern.IndexOfAny(['*', '?']);
        int slash = pattern.LastIndexOf('/', wild);
        string baseDir = slash < 0 ? root : Path.Combine(root, pattern[..slash]);
        if (!Directory.Exists(baseDir))
            return new List<string>();
        return Directory.EnumerateFiles(baseDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(rel => !rel.EndsWith(Sorvik.Engine.AssetKind.MetaExtension, StringComparison.Ordinal) && regex.IsMatch(rel))
            .OrderBy(rel => rel, StringComparer.Ordinal)
            .ToList();
    }

    public static Regex ToRegex(string pattern)
    {
        var sb = new StringBuilder("^");
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                bool slashAfter = i + 2 < pattern.Length && pattern[i + 2] == '/';
                sb.Append(slashAfter ? "(?:.*/)?" : ".*");
                i += slashAfter ? 2 : 1;
            }
            else if (c == '*')
            {
                sb.Append("[^/]*");
            }
            else if (c == '?')
            {
                sb.Append("[^/]");
            }
            else
            {
                sb.Append(Regex.Escape(c.ToString()));
            }
        }
        sb.Append('$');
        return new Regex(sb.ToString(), RegexOptions.CultureInvariant);
    }
}
