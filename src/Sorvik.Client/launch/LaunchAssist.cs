// The launcher's file helpers: file-tool operations tried ten times in a row whose final failure stops the launch
// through the launch error report, writes through the scratch folder, and packaged-resource reads.
using Sorvik.Engine;

/// <summary>
/// Static helpers of the launch pipeline, the hot update and the network recorder; not offered to scripts. An
/// operation with ten tries repeats a failed attempt at once, up to ten attempts in the one call; after the last it
/// reports through <see cref="ProjectManager.OnLuanchError"/> (which raises and so never returns) unless the caller
/// allowed the failure with <c>canFail</c>, in which case it returns false. Main thread.
/// </summary>
public static partial class LaunchAssist
{
    /// <summary>Attempts of an operation before its failure counts as final.</summary>
    public const int Tries = 10;

    /// <summary>
    /// Writes the bytes to the scratch folder's file of the same name, then renames it onto <paramref name="filePath"/>:
    /// the target holds its old content or the whole new content, never a part.
    /// </summary>
    public static bool WriteFile(string filePath, byte[] data, bool canFail = false)
    {
        for (int i = 0; i < Tries; i++)
        {
            var scratch = ScratchPath(filePath);
            if (FileTool.writeBytesToFile(scratch, data, false) && FileTool.move(scratch, filePath)) return true;
        }
        return Failed(canFail, 207, "WriteFile", filePath);
    }

    /// <summary>As <see cref="WriteFile(string, byte[], bool)"/> for text, written as UTF-8 without a byte-order mark.</summary>
    public static bool WriteFile(string filePath, string content, bool canFail = false)
    {
        for (int i = 0; i < Tries; i++)
        {
            var scratch = ScratchPath(filePath);
            if (FileTool.WriteTextToFile(scratch, content, false) && FileTool.move(scratch, filePath)) return true;
        }
        return Failed(canFail, 207, "WriteFile", filePath);
    }

    /// <summary>Moves a file over an existing target; the report names the target.</summary>
    public static bool MoveFile(string sourcePath, string destPath)
    {
        for (int i = 0; i < Tries; i++)
            if (FileTool.move(sourcePath, destPath)) return true;
        return Failed(false, 210, "MoveFile", destPath);
    }

    public static bool MoveFolder(string sourcePath, string destPath)
    {
        for (int i = 0; i < Tries; i++)
            if (FileTool.moveFolder(sourcePath, destPath)) return true;
        return Failed(false, 222, "MoveFolder", destPath);
    }

    /// <summary>Deletes a file; an absent file counts as deleted.</summary>
    public static bool DeleteFile(string filePath, bool canFail = false)
    {
        for (int i = 0; i < Tries; i++)
            if (FileTool.deleteFile(filePath)) return true;
        return Failed(canFail, 204, "DeleteFile", filePath);
    }

    /// <summary>Creates the folder that holds <paramref name="filePath"/>.</summary>
    public static bool CreateFileDirectory(string filePath, bool canFail = false)
    {
        for (int i = 0; i < Tries; i++)
            if (FileTool.CreateFileDirectory(filePath)) return true;
        return Failed(canFail, 205, "CreateFileDirectory", filePath);
    }

    public static bool CreateDirectory(string directoryPath, bool canFail = false)
    {
        for (int i = 0; i < Tries; i++)
            if (FileTool.createDirectory(directoryPath)) return true;
        return Failed(canFail, 205, "CreateDirectory", directoryPath);
    }

    /// <summary>Deletes a folder with everything in it; an absent folder counts as deleted.</summary>
    public static bool DeleteDirectory(string directoryPath, bool canFail = false)
    {
        for (int i = 0; i < Tries; i++)
            if (FileTool.deleteDirectory(directoryPath, true)) return true;
        return Failed(canFail, 206, "DeleteDirectory", directoryPath);
    }

    /// <summary>Every file below the folder, recursively, in a new list.</summary>
    public static List<string> GetAllFileList(string path)
    {
        for (int i = 0; i < Tries; i++)
        {
            var list = new List<string>();
            if (FileTool.GetAllFileList(path, list)) return list;
        }
        Failed(false, 220, "GetAllFileList", path);
        return new List<string>();
    }

    /// <summary>
    /// The whole file as UTF-8 text. A missing file: none with <paramref name="canFail"/>, else reported at once
    /// ("file no exist"). A failed read: the empty text with <paramref name="canFail"/> (one attempt), else ten
    /// attempts and the report.
    /// </summary>
    public static string? ReadFileText_DataPath(string path, bool canFail)
    {
        if (!FileTool.isExistFile(path))
        {
            if (canFail) return null;
            Report(201, "ReadFileText_DataPath", path, "file no exist", "file no exist");
            return null;
        }
        int attempts = canFail ? 1 : Tries;
        for (int i = 0; i < attempts; i++)
        {
            var text = FileTool.readAllText(path);
            if (text != null) return text;
        }
        if (canFail) return "";
        Failed(false, 201, "ReadFileText_DataPath", path);
        return null;
    }

    /// <summary>
    /// The normalised <paramref name="path"/> with every occurrence of the normalised <paramref name="oldPath"/>
    /// replaced by the normalised <paramref name="newPath"/>; a path without it is reported ("no oldpath:").
    /// </summary>
    public static string ReplacePath(string path, string oldPath, string newPath)
    {
        var p = FileTool.AdjustPath(path) ?? "";
        var o = FileTool.AdjustPath(oldPath) ?? "";
        var n = FileTool.AdjustPath(newPath) ?? "";
        if (o.Length > 0 && p.Contains(o, StringComparison.Ordinal)) return p.Replace(o, n, StringComparison.Ordinal);
        var detail = "no oldpath:" + o;
        Report(221, "ReplacePath", p, detail, detail);
        return p;
    }

    /// <summary>The text of a packaged text resource named without its extension (Language.txt loads "Language"); missing: reported.</summary>
    public static string ReadTextFromResources(string sourceFile)
    {
        var name = ResourceName(sourceFile);
        var asset = PackagedResources.Load<TextAsset>(name);
        if (asset == null)
        {
            Report(201, "ReadTextFromResources", name, "load null", "load null");
            return "";
        }
        var text = asset.Text;
        Asset.Unload(asset);
        return text;
    }

    /// <summary>Writes the bytes of a packaged text resource to <paramref name="destPath"/> through <see cref="WriteFile(string, byte[], bool)"/>.</summary>
    public static bool CopyResourcesFile(string sourceFile, string destPath)
    {
        var name = ResourceName(sourceFile);
        var asset = PackagedResources.Load<TextAsset>(name);
        if (asset == null)
        {
            Report(203, "CopyResourcesFile", name, "load null", "load null");
            return false;
        }
        var bytes = asset.Bytes;
        Asset.Unload(asset);
        return WriteFile(destPath, bytes, false);
    }

    /// <summary>Reads a file (or any address the engine's web request takes) and writes it to <paramref name="destPath"/>.</summary>
    public static System.Collections.IEnumerator CopyFile_Async(string sourcePath, string destPath)
    {
        var read = new ReadFileData();
        yield return read.Do(sourcePath);
        WriteFile(destPath, read.data ?? Array.Empty<byte>(), false);
    }

    /// <summary>Raises a plain exception with the message "Test Exception".</summary>
#pragma warning disable CA2201 // scripts' test call: a plain exception is its contract
    public static void TestException() => throw new Exception("Test Exception");
#pragma warning restore CA2201

    /// <summary>The scratch file of a write: the scratch folder followed by the target's file name alone.</summary>
    internal static string ScratchPath(string filePath)
    {
        var name = Path.GetFileName((filePath ?? "").Replace('\\', '/'));
        return Util.GarbagePath + name;
    }

    /// <summary>A resource name loses everything from its last "." on, unless that dot is its first character.</summary>
    internal static string ResourceName(string sourceFile)
    {
        sourceFile ??= "";
        int dot = sourceFile.LastIndexOf('.');
        return dot > 0 ? sourceFile.Substring(0, dot) : sourceFile;
    }

    /// <summary>A final failure: false with <paramref name="canFail"/>, else reported with the file tool's last failure.</summary>
    private static bool Failed(bool canFail, int languageId, string errorType, string file)
    {
        if (canFail) return false;
        Report(languageId, errorType, file, FileTool.GetLastException_Message(), FileTool.GetLastException());
        return false;
    }

    /// <summary>
    /// The launch error report of an operation: the language text filled with the file ({0}) and the message detail
    /// ({1}), and the pairs "ErrorType", "File", "Error". Raises <see cref="ProjectManager.LuanchErrorException"/>.
    /// </summary>
    internal static void Report(int languageId, string errorType, string file, string messageDetail, string errorDetail)
    {
        var text = Util.SafeFormat(ProjectManager.Instance?.GetLanguageString(languageId) ?? "", file, messageDetail);
        ProjectManager.OnLuanchError(text, "ErrorType", errorType, "File", file, "Error", errorDetail);
    }
}
