// Reading a file list into a map of entries, and the rule that keeps every list path inside its folder.
using System.Globalization;
using System.Text.RegularExpressions;

public partial class UpdateManager
{
    /// <summary>
    /// Adds one entry per non-empty LF-separated line of <paramref name="filesText"/> (path|code|size[|md5], "\"
    /// read as "/" and "//" as "/" in the path, code and digest trimmed) to <paramref name="dataDict"/> and returns
    /// it; a later line of the same path replaces the earlier entry, which keeps its place in the enumeration. A line
    /// whose path would leave the folder it is joined under ("..", an absolute path, a drive letter) is refused with
    /// an error line and skipped. A damaged list throws <see cref="FormatException"/>: a line with fewer than three
    /// fields, a size that is not a decimal integer or is negative, a path that names no file (".", a "." part), a
    /// path named like one of the data directory's control files, or more than
    /// <see cref="AppConst.FileListMaxEntries"/> entries.
    /// </summary>
    public static Dictionary<string, ResourceData> GetResourceDataByFile(string? filesText, Dictionary<string, ResourceData> dataDict)
    {
        ArgumentNullException.ThrowIfNull(dataDict);
        if (string.IsNullOrEmpty(filesText)) return dataDict;
        // Line by line, without splitting the whole text at once: a list of many short lines costs no more than its entries.
        for (int start = 0; start < filesText.Length;)
        {
            int end = filesText.IndexOf('\n', start);
            if (end < 0) end = filesText.Length;
            var line = filesText.Substring(start, end - start);
            start = end + 1;
            if (line.Length == 0) continue;
            var fields = line.Split('|');
            if (fields.Length < 3) throw new FormatException("file list line has fewer than three fields: \"" + line + "\"");
            var path = FileTool.AdjustPath(fields[0])!;
            var code = fields[1].Trim();
            if (!long.TryParse(fields[2].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long size))
                throw new FormatException("file list line has no decimal size: \"" + line + "\"");
            var md5 = fields.Length > 3 ? fields[3].Trim() : code;
            if (size < 0) throw new FormatException("file list line has a negative size: \"" + line + "\"");
            if (!IsSafeListPath(path))
            {
                Util.LogError("file list entry refused, its path leaves the content folder: \"" + path + "\"");
                continue;
            }
            if (IsNoFilePath(path)) throw new FormatException("file list line names no file: \"" + line + "\"");
            if (IsControlFileName(path)) throw new FormatException("file list line names a control file of the data directory: \"" + line + "\"");
            if (!dataDict.ContainsKey(path) && dataDict.Count >= AppConst.FileListMaxEntries)
                throw new FormatException("file list has more than " + AppConst.FileListMaxEntries + " entries");
            dataDict[path] = new ResourceData(path, code, size, md5);
        }
        return dataDict;
    }

    /// <summary>The files the update itself keeps at the top of the data directory; no list may name one.</summary>
    private static readonly string[] s_ControlFiles =
    {
        AppConst.VersionFileName, AppConst.VersionFileName_Update, AppConst.FilesName, AppConst.NoUseBackupFlag,
        AppConst.LowResFlag, AppConst.RemoveFilesName,
    };

    /// <summary>True for a top-level list path named like one of the data directory's control files (any letter case).</summary>
    internal static bool IsControlFileName(string path)
        => s_ControlFiles.Any(name => string.Equals(path, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>True for a path with an empty or "." part ("." itself, "a/./b", "a//b" cannot remain after reading): it names a folder, not a file.</summary>
    private static bool IsNoFilePath(string path) => path.Split('/').Any(part => part.Length == 0 || part == ".");

    private static readonly Regex s_DriveLetter = new("^[A-Za-z]:", RegexOptions.CultureInvariant);

    /// <summary>
    /// True for a relative "/"-separated path that stays inside whatever folder it is joined under: not empty, not
    /// rooted, no drive letter, no ".." part, no NUL or back-slash (a read list has none left), not ending in "/".
    /// </summary>
    internal static bool IsSafeListPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] == '/' || path[^1] == '/' || path.Contains('\0') || path.Contains('\\')) return false;
        if (s_DriveLetter.IsMatch(path) || Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/'))
            if (part == "..") return false;
        return true;
    }

    /// <summary>
    /// <paramref name="root"/> (a folder path ending in "/") followed by the list path; throws when the result would
    /// lie outside the root, so no file operation of the update can reach beyond its folders.
    /// </summary>
    internal static string JoinUnder(string root, string listPath)
    {
        if (!IsSafeListPath(listPath)) throw new InvalidDataException("list path leaves its folder: \"" + listPath + "\"");
        var full = Path.GetFullPath(root + listPath);
        var top = Path.GetFullPath(root);
        if (!top.EndsWith(Path.DirectorySeparatorChar)) top += Path.DirectorySeparatorChar;
        if (!full.StartsWith(top, StringComparison.Ordinal)) throw new InvalidDataException("list path leaves its folder: \"" + listPath + "\"");
        return root + listPath;
    }
}
