// Pending: the launcher file helpers and the web text read that the hot update calls, until launch pipeline II lands
// LaunchAssist (its owner keeps these names and behaviours and deletes this file).
using System.Collections;
using Sorvik.Engine;

namespace Tessaril;

public static partial class LaunchAssist
{
    private const int PendingUpdateTries = 10;

    /// <summary>Pending: the packaged text resource named without its extension; a missing one is a launch error.</summary>
    public static string ReadTextFromResources(string sourceFile)
    {
        var asset = PendingLoadText(sourceFile, 201, "ReadTextFromResources", out var name);
        if (asset == null) return "";
        var text = asset.Text;
        Asset.Unload(asset);
        _ = name;
        return text;
    }

    /// <summary>Pending: writes a packaged text resource to a file through <see cref="WriteFile(string, string, bool)"/>.</summary>
    public static bool CopyResourcesFile(string sourceFile, string destPath)
    {
        var asset = PendingLoadText(sourceFile, 203, "CopyResourcesFile", out _);
        if (asset == null) return false;
        var text = asset.Text;
        Asset.Unload(asset);
        return WriteFile(destPath, text, false);
    }

    /// <summary>
    /// Pending: the file's text. Missing: none with <paramref name="canFail"/>, else a launch error "file no exist";
    /// a failed read: "" with <paramref name="canFail"/>, else 10 attempts and then a launch error.
    /// </summary>
    public static string? ReadFileText_DataPath(string path, bool canFail)
    {
        if (!FileTool.isExistFile(path))
        {
            if (canFail) return null;
            PendingReport(201, "ReadFileText_DataPath", path, "file no exist", "file no exist");
            return null;
        }
        for (int attempt = 0; attempt < (canFail ? 1 : PendingUpdateTries); attempt++)
        {
            var text = FileTool.readAllText(path);
            if (text != null) return text;
        }
        if (canFail) return "";
        PendingFailure(201, "ReadFileText_DataPath", path);
        return null;
    }

    /// <summary>Pending: writes the text (UTF-8, no byte-order mark) to the scratch folder, then moves it onto the target.</summary>
    public static bool WriteFile(string filePath, string content, bool canFail)
    {
        var scratch = Util.GarbagePath + Path.GetFileName(filePath);
        return PendingTry(() => FileTool.WriteTextToFile(scratch, content ?? "", false) && FileTool.move(scratch, filePath),
            canFail, 207, "WriteFile", filePath);
    }

    /// <summary>Pending: a replacing move; failure is always a launch error.</summary>
    public static bool MoveFile(string sourcePath, string destPath)
        => PendingTry(() => FileTool.move(sourcePath, destPath), false, 210, "MoveFile", destPath);

    /// <summary>Pending: moves every file of a folder tree under the target, then removes the source; a missing source counts as moved.</summary>
    public static bool MoveFolder(string sourcePath, string destPath)
        => PendingTry(() => FileTool.moveFolder(sourcePath, destPath), false, 222, "MoveFolder", destPath);

    /// <summary>Pending: deletes a file; an absent one counts as deleted.</summary>
    public static bool DeleteFile(string filePath, bool canFail)
        => PendingTry(() => FileTool.deleteFile(filePath), canFail, 204, "DeleteFile", filePath);

    /// <summary>Pending: deletes a folder with everything in it; an absent one counts as deleted.</summary>
    public static bool DeleteDirectory(string directoryPath, bool canFail)
        => PendingTry(() => FileTool.deleteDirectory(directoryPath, true), canFail, 206, "DeleteDirectory", directoryPath);

    /// <summary>Pending: creates the folder that holds the file.</summary>
    public static bool CreateFileDirectory(string filePath, bool canFail)
        => PendingTry(() => FileTool.CreateFileDirectory(filePath), canFail, 205, "CreateFileDirectory", filePath);

    private static bool PendingTry(Func<bool> attempt, bool canFail, int languageId, string operation, string path)
    {
        for (int i = 0; i < PendingUpdateTries; i++)
            if (attempt()) return true;
        if (canFail) return false;
        PendingFailure(languageId, operation, path);
        return false;
    }

    private static void PendingFailure(int languageId, string operation, string path)
        => PendingReport(languageId, operation, path, FileTool.GetLastException_Message(), FileTool.GetLastException());

    private static void PendingReport(int languageId, string operation, string path, string detail, string error)
    {
        var message = Util.SafeFormat(ProjectManager.Instance?.GetLanguageString(languageId) ?? "", path, detail);
        ProjectManager.OnLuanchError(message, "ErrorType", operation, "File", path, "Error", error);
    }

    private static TextAsset? PendingLoadText(string sourceFile, int languageId, string operation, out string name)
    {
        name = sourceFile ?? "";
        int dot = name.LastIndexOf('.');
        if (dot > 0) name = name.Substring(0, dot);
        var asset = PackagedResources.Load<TextAsset>(name);
        if (asset == null) PendingReport(languageId, operation, name, "load null", "load null");
        return asset;
    }

    /// <summary>
    /// Pending: one file read from the update mirrors into memory through the piece downloader, with progress on the
    /// update screen and a retry prompt after each failure, until it succeeds.
    /// </summary>
    public sealed class ReadWebFileText
    {
        public byte[]? data { get; private set; }
        public string? text { get; private set; }

        public IEnumerator Do(List<string> urlList, string dataUrl, bool isProgress)
        {
            if (isProgress) UpdateView.Instance?.UpdateProgress(0);
            var root = ProjectManager.Instance;
            if (root != null) yield return root.CheckNetWork();
            var download = new DownloadManager.DownloadFile(AppConst.UpdateThreadNum);
            download.SetAddUrl(urlList);
            download.StartDownload(dataUrl);
            while (true)
            {
                if (!download.m_IsFail)
                {
                    if (download.Check()) break;
                    if (download.m_IsFail)
                    {
                        EngineLog.Log("ReadWebText: " + dataUrl + download.m_error);
                        var r = ProjectManager.Instance;
                        r?.ShowPopBox(r.GetLanguageString(25), Util.SafeFormat(r.GetLanguageString(202), dataUrl, download.m_error ?? ""),
                            true, download.ReTry, null, r.GetLanguageString(27), "");
                    }
                    else if (isProgress)
                    {
                        UpdateView.Instance?.UpdateProgress(download.GetDownloadProgress());
                    }
                }
                yield return null;
            }
            data = download.GetData();
            text = FileTool.GetUTF8String(data);
            download.Dispose();
        }
    }
}
