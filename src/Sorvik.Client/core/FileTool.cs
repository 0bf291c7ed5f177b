// The shell's static file library: tests, paths, creation and deletion, reading and writing, copying and moving.
using System.Text;
using Sorvik.Engine;

/// <summary>
/// Synchronous file, folder and text operations on the local file system, offered to scripts as well.
/// Failure conventions (each operation's comment names its own):
/// <list type="bullet">
/// <item><em>stored</em>: the error goes to <see cref="LastException"/>, its full description to the engine log at
/// error level, and the operation returns false, null or 0;</item>
/// <item><em>stored, launch log</em>: the same, written through <see cref="LaunchLog.Error"/>;</item>
/// <item><em>logged</em>: the engine log at error level only, <see cref="LastException"/> untouched;</item>
/// <item><em>raised</em>: the error reaches the caller.</item>
/// </list>
/// A later success never clears <see cref="LastException"/>. Plain statics without a lock: the shell calls the tool
/// from the main thread only.
/// </summary>
public static partial class FileTool
{
    /// <summary>The last stored failure; none at start. Scripts may read and replace it.</summary>
    public static Exception? LastException;

    /// <summary>UTF-8 without a byte-order mark: the encoding of <see cref="WriteTextToFile"/>.</summary>
    public static readonly Encoding encoding_Default = new UTF8Encoding(false);

    /// <summary>The UTF-8 byte-order mark.</summary>
    public static readonly byte[] bomBuffer = { 0xEF, 0xBB, 0xBF };

    public static readonly int bomLength = 3;

    /// <summary>The one list that <see cref="genFileList"/> empties, fills and returns.</summary>
    public static readonly List<string> fileList = new();

    private static readonly Encoding s_Utf8Bom = new UTF8Encoding(true);

    // ---- failure reporting -------------------------------------------------------------------------------------

    private static void Store(Exception e)
    {
        LastException = e;
        EngineLog.Error(e.ToString());
    }

    private static void StoreLaunch(Exception e)
    {
        LastException = e;
        LaunchLog.Error(e.ToString());
    }

    private static void Logged(Exception e) => EngineLog.Error(e.ToString());

    // ---- tests, paths and failure text -------------------------------------------------------------------------

    /// <summary>True when a file (not a folder) exists at the path; false for a missing or empty path.</summary>
    public static bool isExistFile(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>True when a folder exists at the path.</summary>
    public static bool isExistDirectory(string? path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);

    /// <summary>True when the path contains "://" anywhere; nothing else is tested.</summary>
    public static bool isAbsolutePath(string? path) => path != null && path.Contains("://", StringComparison.Ordinal);

    /// <summary>
    /// Every backslash becomes "/", then every "//" becomes "/" in one left-to-right pass over non-overlapping pairs
    /// (a run of three slashes gives two; "x://y" gives "x:/y"). None gives none.
    /// </summary>
    public static string? AdjustPath(string? path)
    {
        if (path == null) return null;
        return path.Replace('\\', '/').Replace("//", "/", StringComparison.Ordinal);
    }

    /// <summary>The file information for the path, also when no file exists there. Stored; null.</summary>
    public static FileInfo? getFileInfo(string path)
    {
        try { return new FileInfo(path); }
        catch (Exception e) { Store(e); return null; }
    }

    /// <summary>The file's length in bytes; 0 when no file exists there (a folder counts as no file). Stored; 0.</summary>
    public static long getFileSize(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) { Store(e); return 0; }
    }

    /// <summary>The information of the path's parent folder; null for a root. Raised.</summary>
    public static DirectoryInfo? GetParentDirectoryInfo(string path) => Directory.GetParent(path);

    /// <summary>The full description of <see cref="LastException"/>; the empty text when none is stored.</summary>
    public static string GetLastException() => LastException?.ToString() ?? "";

    /// <summary>The message of <see cref="LastException"/>; the empty text when none is stored.</summary>
    public static string GetLastException_Message() => LastException?.Message ?? "";

    // ---- creating and deleting ---------------------------------------------------------------------------------

    /// <summary>True at once when the folder exists; otherwise creates it with every missing parent. Stored; false.</summary>
    public static bool createDirectory(string path)
    {
        try
        {
            if (Directory.Exists(path)) return true;
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) { Store(e); return false; }
    }

    /// <summary>
    /// <see cref="createDirectory"/> of the path's folder part (everything before the last separator); a path
    /// without a folder part fails. Stored; false.
    /// </summary>
    public static bool CreateFileDirectory(string path)
    {
        string dir;
        try
        {
            ArgumentNullException.ThrowIfNull(path);
            int cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
            if (cut < 0) throw new ArgumentException("the path has no folder part: " + path, nameof(path));
            dir = cut == 0 ? path.Substring(0, 1) : path.Substring(0, cut);
        }
        catch (Exception e) { Store(e); return false; }
        return createDirectory(dir);
    }

    /// <summary>True at once when no file exists at the path; otherwise deletes it. Stored; false.</summary>
    public static bool deleteFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return true;
            File.Delete(path);
            return true;
        }
        catch (Exception e) { Store(e); return false; }
    }

    /// <summary><see cref="deleteFile(string)"/> of each path in order; the single results are dropped.</summary>
    public static void deleteFile(List<string> paths)
    {
        foreach (var path in paths) deleteFile(path);
    }

    /// <summary>Deletes the file, then creates it empty (truncating it when the deletion failed). The creation: raised.</summary>
    public static void deleteAndCreateFile(string path)
    {
        deleteFile(path);
        File.Create(path).Dispose();
    }

    /// <summary>
    /// True at once when no folder exists at the path; otherwise deletes it, with everything it holds when
    /// <paramref name="recursive"/> is set (a folder that is not empty fails without it). Stored; false.
    /// </summary>
    public static bool deleteDirectory(string path, bool recursive)
    {
        try
        {
            if (!Directory.Exists(path)) return true;
            Directory.Delete(path, recursive);
            return true;
        }
        catch (Exception e) { Store(e); return false; }
    }

    /// <summary>
    /// Empties an existing folder and keeps it (subfolders deleted whole, files through <see cref="deleteFile(string)"/>);
    /// creates a missing one. Logged; false (entries removed before the failure stay removed).
    /// </summary>
    public static bool DeleteDir(string path)
    {
        try
        {
            if (!Directory.Exists(path)) return createDirectory(path);
            foreach (var entry in Directory.EnumerateFileSystemEntries(path).ToList())
            {
                if (Directory.Exists(entry) && !IsLink(entry)) Directory.Delete(entry, true);
                else deleteFile(entry);
            }
            return true;
        }
        catch (Exception e) { Logged(e); return false; }
    }

    // A link to a folder is removed as a link: its target is not emptied.
    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    // ---- reading and writing -----------------------------------------------------------------------------------

    /// <summary>
    /// The whole file; null when no file exists at the path. A null or empty path is first reported through the
    /// launch log as an argument error. Stored, launch log; null.
    /// </summary>
    public static byte[]? readBytesFromFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) LaunchLog.Error("FileTool.readBytesFromFile(),args Error");
        try
        {
            if (!File.Exists(path)) return null;
            return File.ReadAllBytes(path!);
        }
        catch (Exception e) { StoreLaunch(e); return null; }
    }

    /// <summary>
    /// Creates the path's folder first (false when that fails); then appends the bytes (creating a missing file) or
    /// replaces the file by exactly the bytes. A replacement is written to a temporary file beside the target and
    /// renamed over it, so a crash leaves the old content or the new one. Stored; false.
    /// </summary>
    public static bool writeBytesToFile(string path, byte[]? bytes, bool append)
    {
        if (!CreateFileDirectory(path)) return false;
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            if (append)
            {
                using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                fs.Write(bytes, 0, bytes.Length);
            }
            else
            {
                ReplaceFile(path, fs => fs.Write(bytes, 0, bytes.Length));
            }
            return true;
        }
        catch (Exception e) { Store(e); return false; }
    }

    /// <summary>Like <see cref="writeBytesToFile"/> for text, written as UTF-8 without a byte-order mark. Stored; false.</summary>
    public static bool WriteTextToFile(string path, string? text, bool append)
    {
        return writeBytesToFile(path, text == null ? null : encoding_Default.GetBytes(text), append);
    }

    /// <summary>
    /// Appends or replaces as UTF-8 with a byte-order mark at the head of a file that this call creates or replaces
    /// (appending to a file that already holds bytes adds no mark). Path and text must both be non-empty. The folder
    /// is not created. Logged; false.
    /// </summary>
    public static bool WriteAllText(string? path, string? text, bool append)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(text))
        {
            EngineLog.Error("FileTool.WriteAllText(),args Error");
            return false;
        }
        try
        {
            var body = s_Utf8Bom.GetBytes(text);
            if (append && File.Exists(path) && new FileInfo(path).Length > 0)
            {
                using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                fs.Write(body, 0, body.Length);
            }
            else
            {
                ReplaceFile(path, fs =>
                {
                    fs.Write(bomBuffer, 0, bomLength);
                    fs.Write(body, 0, body.Length);
                });
            }
            return true;
        }
        catch (Exception e) { Logged(e); return false; }
    }

    /// <summary>
    /// The whole file as text (UTF-8 when <paramref name="encoding"/> is null; a byte-order mark at the start takes
    /// precedence and is dropped); null when no file exists. A null or empty path is first logged as an argument
    /// error. Logged; null.
    /// </summary>
    public static string? readAllText(string? path, Encoding? encoding = null)
    {
        if (string.IsNullOrEmpty(path)) EngineLog.Error("FileTool.readAllText(),args Error");
        try
        {
            if (path != null && path.Length > 0 && !File.Exists(path)) return null;
            return File.ReadAllText(path!, encoding ?? Encoding.UTF8);
        }
        catch (Exception e) { Logged(e); return null; }
    }

    /// <summary>
    /// As <see cref="readAllText"/>, split at CR LF, LF or CR with the line ends dropped (a final line end adds no
    /// empty line). Logged; null.
    /// </summary>
    public static string[]? readAllLines(string? path, Encoding? encoding = null)
    {
        if (string.IsNullOrEmpty(path)) EngineLog.Error("FileTool.readAllLines(),args Error");
        try
        {
            if (path != null && path.Length > 0 && !File.Exists(path)) return null;
            return File.ReadAllLines(path!, encoding ?? Encoding.UTF8);
        }
        catch (Exception e) { Logged(e); return null; }
    }

    /// <summary>UTF-8 text of the bytes with a leading UTF-8 byte-order mark skipped; invalid sequences become U+FFFD; null for null.</summary>
    public static string? GetUTF8String(byte[]? bytes)
    {
        if (bytes == null) return null;
        if (bytes.Length >= bomLength && bytes[0] == bomBuffer[0] && bytes[1] == bomBuffer[1] && bytes[2] == bomBuffer[2])
            return encoding_Default.GetString(bytes, bomLength, bytes.Length - bomLength);
        return encoding_Default.GetString(bytes);
    }

    /// <summary>
    /// A new array of <paramref name="length"/> bytes from <paramref name="start"/>. A null source or a range past the
    /// end is reported through the launch log and gives null; a negative start or length is raised.
    /// </summary>
    public static byte[]? SubByte(byte[]? srcBytes, int start, int length)
    {
        if (srcBytes == null)
        {
            LaunchLog.Error("SubByte srcBytes == null");
            return null;
        }
        if ((long)start + length > srcBytes.Length)
        {
            LaunchLog.Error("SubByte 截取长度超出");
            return null;
        }
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var result = new byte[length];
        Array.Copy(srcBytes, start, result, 0, length);
        return result;
    }

    // Writes through a temporary file in the target's folder and renames it over the target.
    private static void ReplaceFile(string path, Action<FileStream> write)
    {
        var full = Path.GetFullPath(path);
        var temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(true);
            }
            File.Move(temp, full, true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    // ---- copying and moving ------------------------------------------------------------------------------------

    /// <summary>
    /// Creates the destination's folder when missing, then copies the file when the source exists (a missing source
    /// copies nothing and gives true); an existing destination is replaced only with <paramref name="overwrite"/>.
    /// Logged; false.
    /// </summary>
    public static bool copy(string source, string destination, bool overwrite)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(destination));
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(source)) File.Copy(source, destination, overwrite);
            return true;
        }
        catch (Exception e) { Logged(e); return false; }
    }

    /// <summary>
    /// Replacing move: the source must exist (the destination is left alone otherwise), the destination's folder is
    /// created, and the file is renamed over an existing destination. Stored; false.
    /// </summary>
    public static bool move(string source, string destination)
    {
        try
        {
            if (!File.Exists(source)) throw new FileNotFoundException("move: no file at the source path", source);
        }
        catch (Exception e) { Store(e); return false; }
        if (!CreateFileDirectory(destination)) return false;
        try
        {
            if (Directory.Exists(destination)) throw new IOException("move: a folder stands at the destination path " + destination);
            File.Move(source, destination, true);
            return true;
        }
        catch (Exception e) { Store(e); return false; }
    }

    /// <summary>
    /// Copies a folder tree into <paramref name="to"/> (created when missing), replacing existing files. Subfolders are
    /// copied first, then the folder's own files. A failure at any depth stops the copy and gives false. Stored; false.
    /// </summary>
    public static bool copyFolder(string from, string to)
    {
        try
        {
            if (!Directory.Exists(to)) Directory.CreateDirectory(to);
            foreach (var sub in Directory.GetDirectories(from))
            {
                var name = Path.GetFileName(sub);
                if (!copyFolder(sub + Path.DirectorySeparatorChar, Path.Join(to, name) + Path.DirectorySeparatorChar))
                    return false;
            }
            foreach (var file in Directory.GetFiles(from))
                File.Copy(file, Path.Join(to, Path.GetFileName(file)), true);
            return true;
        }
        catch (Exception e) { Store(e); return false; }
    }

    /// <summary>
    /// Moves a folder tree file by file with the replacing <see cref="move"/> and removes the emptied source folders;
    /// stops at the first failed move with false (what moved stays moved, so a later call resumes). A missing source
    /// gives true. Stored; false.
    /// </summary>
    public static bool moveFolder(string from, string to)
    {
        try
        {
            if (!Directory.Exists(from)) return true;
            foreach (var sub in Directory.GetDirectories(from))
                if (!moveFolder(sub, to + "/" + Path.GetFileName(sub))) return false;
            foreach (var file in Directory.GetFiles(from))
                if (!move(file, to + "/" + Path.GetFileName(file))) return false;
            Directory.Delete(from, false);
            return true;
        }
        catch (Exception e) { Store(e); return false; }
    }

    // ---- listing -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Every file of the tree but ".meta" files, depth first (a folder's own files before its subfolders), with "/" as
    /// separator, in the shared <see cref="fileList"/>: the same list on every call, emptied by the next. Raised.
    /// </summary>
    public static List<string> genFileList(string folder)
    {
        fileList.Clear();
        Walk(folder);
        return fileList;

        static void Walk(string dir)
        {
            foreach (var file in Directory.GetFiles(dir))
            {
                if (Path.GetExtension(file) == ".meta") continue;
                fileList.Add(file.Replace('\\', '/'));
            }
            foreach (var sub in Directory.GetDirectories(dir)) Walk(sub);
        }
    }

    /// <summary>
    /// Appends <see cref="AdjustPath"/> of every file of the tree, depth first; true also for a missing folder. What
    /// was appended before a failure stays. Stored; false.
    /// </summary>
    public static bool GetAllFileList(string folder, List<string> list)
    {
        try
        {
            if (!Directory.Exists(folder)) return true;
            foreach (var file in Directory.GetFiles(folder)) list.Add(AdjustPath(file)!);
            foreach (var sub in Directory.GetDirectories(folder)) GetAllFileList(sub, list);
            return true;
        }
        catch (Exception e) { Store(e); return false; }
    }

    /// <summary>
    /// Appends the folder (unchanged) and every folder below it, as the file system lists them; true also for a
    /// missing folder. Stored, launch log; false.
    /// </summary>
    public static bool GetAllDirList(string folder, List<string> list)
    {
        try
        {
            if (!Directory.Exists(folder)) return true;
            list.Add(folder);
            foreach (var sub in Directory.GetDirectories(folder)) GetAllDirList(sub, list);
            return true;
        }
        catch (Exception e) { StoreLaunch(e); return false; }
    }

    /// <summary>
    /// Files with their sizes. For a file path: one record when <paramref name="patterns"/> is "*" or a substring of
    /// the path. For a folder: for each "|"-separated wildcard pattern in order, the matching files of the folder
    /// (<see cref="SearchOption.TopDirectoryOnly"/>) or of the tree (<see cref="SearchOption.AllDirectories"/>); a file
    /// matching two patterns is listed twice. Stored; the entries gathered so far.
    /// </summary>
    public static List<fileInfoEx> getAllFileInfoEx(string path, string patterns, SearchOption searchOption)
    {
        var result = new List<fileInfoEx>();
        try
        {
            if (File.Exists(path))
            {
                if (patterns == "*" || path.Contains(patterns, StringComparison.Ordinal)) result.Add(new fileInfoEx(path));
            }
            else if (Directory.Exists(path))
            {
                foreach (var pattern in patterns.Split('|'))
                {
                    foreach (var file in Directory.GetFiles(path, pattern, searchOption))
                        result.Add(new fileInfoEx(file));
                }
            }
        }
        catch (Exception e) { Store(e); }
        return result;
    }

    /// <summary>A listed file and its size when listed; the larger file sorts first.</summary>
#pragma warning disable CA1036 // a sort key for file lists only: no operators or equality beyond the list's ordering
    public struct fileInfoEx : IComparable<fileInfoEx>
#pragma warning restore CA1036
    {
        public string fileName;
        public long fileSize;

        /// <summary>Takes the path as listed and reads its size at once (0 when unreadable).</summary>
        public fileInfoEx(string path)
        {
            fileName = path;
            fileSize = getFileSize(path);
        }

        /// <summary>-1 when <paramref name="other"/> is smaller, 0 when equal, 1 when larger.</summary>
        public int CompareTo(fileInfoEx other) => other.fileSize < fileSize ? -1 : other.fileSize == fileSize ? 0 : 1;
    }
}
