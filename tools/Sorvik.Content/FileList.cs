// The file list "files.txt" of packaged content and update trees: written from a folder, read back for checks.
using System.Globalization;
using System.Text;

namespace Sorvik.Content;

/// <summary>
/// UTF-8 text, one line per file, LF separated: path|code|size|md5. Lines are sorted by path (ordinal) so a rebuild of the
/// same content gives the same list and the same digest.
/// </summary>
public static class FileList
{
    public const string FileName = "files.txt";
    public const string VersionFileName = "VersionCode.txt";

    /// <summary>The list text of some entries, sorted by path, each line ended by LF.</summary>
    public static string Write(IEnumerable<FileListEntry> entries)
    {
        var sb = new StringBuilder();
        foreach (FileListEntry e in entries.OrderBy(e => e.Path, StringComparer.Ordinal))
            sb.Append(e.ToLine()).Append('\n');
        return sb.ToString();
    }

    /// <summary>Entries of every file under <paramref name="root"/>, skipping the listed names at the top (the list itself).</summary>
    public static List<FileListEntry> Scan(string root, IReadOnlyDictionary<string, string>? codes = null, params string[] skipTopLevel)
    {
        var result = new List<FileListEntry>();
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (skipTopLevel.Contains(rel))
                continue;
            byte[] data = File.ReadAllBytes(file);
            string code = codes is not null && codes.TryGetValue(rel, out string? c) ? c : "";
            result.Add(new FileListEntry(rel, code, data.LongLength, UpdateFileScrambler.Md5(data)));
        }
        return result;
    }

    /// <summary>Reads a list text (lines of at least three fields; a missing digest takes the code).</summary>
    public static List<FileListEntry> Parse(string text)
    {
        var result = new List<FileListEntry>();
        foreach (string line in text.Split('\n'))
        {
            if (line.Length == 0)
                continue;
            string[] f = line.Split('|');
            if (f.Length < 3)
                throw new InvalidDataException($"file list line \"{line}\" has fewer than three fields");
            string path = f[0].Replace('\\', '/').Replace("//", "/");
            string code = f[1].Trim();
            long size = long.Parse(f[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            string md5 = f.Length > 3 ? f[3].Trim() : code;
            result.Add(new FileListEntry(path, code, size, md5));
        }
        return result;
    }
}
