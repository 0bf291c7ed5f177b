// The root's hot-update steps: data-directory versions and reset (50), the backup protocol (40 and every commit),
// the comparison of file lists (100), the server's list and the scrambled copy, the commit of a run (110).
using System.Collections;
using System.Globalization;
using Sorvik.Engine;

public partial class ProjectManager
{
    /// <summary>The web edition: its content comes from the web player, the data directory is not updated.</summary>
    private static bool IsWebPlayer => AppConst.IsWebGL || Application.Platform == RuntimePlatform.WebGLPlayer;

    /// <summary>Removes the other script set's entries: "lua32" paths with the 64-bit set, "lua64" paths otherwise.</summary>
    public void FiltInvalidFile(Dictionary<string, UpdateManager.ResourceData> dataDict)
    {
        ArgumentNullException.ThrowIfNull(dataDict);
        var other = isBit64 ? "lua32" : "lua64";
        foreach (var key in dataDict.Keys.Where(k => k.Contains(other, StringComparison.Ordinal)).ToList()) dataDict.Remove(key);
    }

    /// <summary>True when the committed content is the low-resolution set ("LowresFlag.txt" in the data directory).</summary>
    public bool IsCurLowRes() => FileTool.isExistFile(Util.DataPath + AppConst.LowResFlag);

    /// <summary>
    /// Start-up recovery of an interrupted commit or reset (step 40): without "NoUseBackup.txt" the backup folder is
    /// moved back over the data directory (roll back); with it the backup is deleted, then the flag.
    /// </summary>
    public static void CheckBackupPath()
    {
        LaunchAssist.DeleteDirectory(Util.GarbagePath, true);
        if (!FileTool.isExistFile(Util.DataPath + AppConst.NoUseBackupFlag))
        {
            LaunchAssist.MoveFolder(Util.BackupPath, Util.DataPath);
        }
        else if (LaunchAssist.DeleteDirectory(Util.BackupPath, false))
        {
            LaunchAssist.DeleteFile(Util.DataPath + AppConst.NoUseBackupFlag, false);
        }
        FinishRemovals();
    }

    /// <summary>
    /// Finishes the deletions of a commit that a kill interrupted (its record "RemoveFiles_update.txt" is left): every
    /// recorded file that the data directory's list no longer holds is deleted, then the record. A file the list
    /// still holds (the kill came before the new list was written) stays; so does everything while the list cannot
    /// be read.
    /// </summary>
    private static void FinishRemovals()
    {
        var record = Util.DataPath + AppConst.RemoveFilesName;
        if (!FileTool.isExistFile(record)) return;
        Dictionary<string, UpdateManager.ResourceData> listed;
        try
        {
            listed = UpdateManager.GetResourceDataByFile(LaunchAssist.ReadFileText_DataPath(Util.DataPath + AppConst.FilesName, true),
                new Dictionary<string, UpdateManager.ResourceData>());
        }
        catch (FormatException e)
        {
            Util.LogWarning("删除记录未完成, 文件列表已损坏: " + e.Message);
            return;
        }
        foreach (var path in (LaunchAssist.ReadFileText_DataPath(record, true) ?? "").Split('\n'))
        {
            if (path.Length == 0 || listed.ContainsKey(path) || !UpdateManager.IsSafeListPath(path) || UpdateManager.IsControlFileName(path)) continue;
            LaunchAssist.DeleteFile(UpdateManager.JoinUnder(Util.DataPath, path), true);
        }
        LaunchAssist.DeleteFile(record, true);
    }

    /// <summary>
    /// Discards the backup: by force before a commit begins; otherwise through the flag file, which is written before
    /// the backup is touched and removed only after the backup has left its folder.
    /// </summary>
    public static void ClearBackupPath(bool bForce)
    {
        LaunchAssist.DeleteDirectory(Util.GarbagePath, true);
        var flag = Util.DataPath + AppConst.NoUseBackupFlag;
        if (bForce)
        {
            LaunchAssist.DeleteDirectory(Util.BackupPath, false);
            LaunchAssist.DeleteFile(flag, false);
            return;
        }
        if (!LaunchAssist.WriteFile(flag, "", false)) return;
        UpdateManager.CommitPoint("discard flag written");
        if (!LaunchAssist.MoveFolder(Util.BackupPath, Util.GarbagePath)) return;
        UpdateManager.CommitPoint("backup moved to scratch");
        if (!LaunchAssist.DeleteFile(flag, false)) return;
        UpdateManager.CommitPoint("discard flag deleted");
        LaunchAssist.DeleteDirectory(Util.GarbagePath, true);
    }

    /// <summary>Replaces the data directory by the packaged version file and file list, under the backup protocol.</summary>
    public IEnumerator ResetDataPath()
    {
        EngineLog.Log("重置数据目录");
        ClearBackupPath(true);
        LaunchAssist.MoveFolder(Util.DataPath, Util.BackupPath);
        ClearBackupPath(false);
        LaunchAssist.CopyResourcesFile(AppConst.VersionFileName, Util.DataPath + AppConst.VersionFileName);
        LaunchAssist.CopyResourcesFile(AppConst.FilesName, Util.DataPath + AppConst.FilesName);
        m_Version_Data = m_Version_Apk;
        yield break;
    }

    /// <summary>
    /// Step 50: resets the data directory from the package when the package is newer, when the data version is empty
    /// or not a dotted number, or when the data directory lacks its version file or a readable file list.
    /// </summary>
    public IEnumerator CheckVersionFile()
    {
        if (!IsUpdateMode()) yield break;
        m_Version_Apk = LaunchAssist.ReadTextFromResources(AppConst.VersionFileName);
        bool reset = false;
        var versionFile = Util.DataPath + AppConst.VersionFileName;
        if (FileTool.isExistFile(versionFile))
        {
            m_Version_Data = LaunchAssist.ReadFileText_DataPath(versionFile, false) ?? "";
            if (DataHelper.IsVersionHigh(m_Version_Apk, m_Version_Data)) reset = true;
        }
        else
        {
            reset = true;
        }
        var filesFile = Util.DataPath + AppConst.FilesName;
        if (!FileTool.isExistFile(filesFile)) reset = true;
        else if (!reset && !IsReadableFileList(LaunchAssist.ReadFileText_DataPath(filesFile, false))) reset = true;
        if (reset) yield return ResetDataPath();
    }

    /// <summary>A damaged data file list is treated like a missing one: the data directory is reset from the package.</summary>
    private static bool IsReadableFileList(string? text)
    {
        try
        {
            UpdateManager.GetResourceDataByFile(text, new Dictionary<string, UpdateManager.ResourceData>());
            return true;
        }
        catch (FormatException e)
        {
            Util.LogWarning("数据目录的文件列表已损坏, 从包重置: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Step 100 (and 440): compares the packaged, the data directory's and the update server's file lists and fills
    /// the files to download and to delete. Fetches the server's list only when the data directory is not already at
    /// the server's version, in the wanted resolution, with every file present at its listed size.
    /// </summary>
    public IEnumerator CheckNeedUpdateFiles()
    {
        if (!IsUpdateMode() || IsWebPlayer) yield break;
        m_NeedUpdateFileList.Clear();
        m_NeedRemoveFileList.Clear();

        Util.PostOssWeb_StartProgress(10);
        var apkList = ReadList(LaunchAssist.ReadTextFromResources(AppConst.FilesName));

        Util.PostOssWeb_StartProgress(20);
        Dictionary<string, UpdateManager.ResourceData> dataList;
        var dataText = LaunchAssist.ReadFileText_DataPath(Util.DataPath + AppConst.FilesName, true);
        if (IsReadableFileList(dataText))
        {
            dataList = ReadList(dataText);
        }
        else
        {
            yield return ResetDataPath();
            dataList = ReadList(LaunchAssist.ReadFileText_DataPath(Util.DataPath + AppConst.FilesName, true));
        }

        var bad = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in dataList.Values)
        {
            if (apkList.TryGetValue(entry.mFileName, out var packaged) && packaged.Equals(entry)) continue;
            var file = UpdateManager.JoinUnder(Util.DataPath, entry.mFileName);
            if (FileTool.isExistFile(file) && FileTool.getFileSize(file) == entry.mSize) continue;
            bad.Add(entry.mFileName);
        }

        if (AppConst.TestForceUpdate)
        {
            m_Version_Data = "";
            dataList.Clear();
        }
        if (m_Version_Data == m_Version_Web && isLowres == IsCurLowRes() && bad.Count == 0) yield break;

        Util.PostOssWeb_StartProgress(30);
        yield return DownloadWebFiles();
        var webList = ReadList(m_Files_Web);

        if (isDebug && GetServerType() == "release")
        {
            long thisUpdate = 0, sincePackage = 0;
            foreach (var entry in webList.Values)
            {
                if (!(dataList.TryGetValue(entry.mFileName, out var d) && d.Equals(entry))) thisUpdate = UpdateManager.SaturatingAdd(thisUpdate, entry.mSize);
                if (!(apkList.TryGetValue(entry.mFileName, out var a) && a.Equals(entry))) sincePackage = UpdateManager.SaturatingAdd(sincePackage, entry.mSize);
            }
            bool pressed = false;
            ShowPopBox("提示", string.Format(CultureInfo.InvariantCulture,
                    "本次更新:{0}\n累计更新:{1}\n更新包过大会导致用户流失\n如超过20M请告知PM评估是否发布新包！",
                    Util.ConverToSizeUnit(UpdateManager.TwoThirds(thisUpdate)), Util.ConverToSizeUnit(UpdateManager.TwoThirds(sincePackage))),
                true, () => pressed = true, null, "", "");
            while (!pressed) yield return null;
        }

        foreach (var entry in webList.Values)
        {
            if (dataList.TryGetValue(entry.mFileName, out var d) && d.Equals(entry) && !bad.Contains(entry.mFileName)) continue;
            m_NeedUpdateFileList.Add(entry);
        }
        foreach (var entry in dataList.Values)
            if (!webList.ContainsKey(entry.mFileName)) m_NeedRemoveFileList.Add(entry);
    }

    private Dictionary<string, UpdateManager.ResourceData> ReadList(string? text)
    {
        var list = UpdateManager.GetResourceDataByFile(text, new Dictionary<string, UpdateManager.ResourceData>());
        FiltInvalidFile(list);
        return list;
    }

    /// <summary>
    /// Fetches the server's "files.txt" into <see cref="m_Files_Web"/> and checks it against the announced digest;
    /// switches once to the scrambled copy when the plain list does not match and a copy is configured; any other
    /// mismatch prompts and fetches again. The per-server connection limit is raised while the list downloads.
    /// </summary>
    public IEnumerator DownloadWebFiles()
    {
        bool done = false;
        bool encryp = EncrypFileForce;
        HttpService.Shared.MaxConnectionsPerServer = AppConst.HttpMaxConnectionPerServer_Update;
        try
        {
            while (!done)
            {
                var dataUrl = m_Version_Web + (isLowres ? "_lowres/" : "/") + (encryp ? EncrypFilePath : "") + AppConst.FilesName;
                var reader = new LaunchAssist.ReadWebFileText();
                yield return reader.Do(AppConst.UpdateUrlList, dataUrl, true);
                var bytes = reader.data ?? Array.Empty<byte>();
                if (encryp) DecodeUpdateFile(ref bytes, m_FilesMd5_Web);
                var md5 = Util.md5byte(bytes);
                if (string.Equals(md5, m_FilesMd5_Web, StringComparison.Ordinal))
                {
                    m_Files_Web = encryp ? FileTool.GetUTF8String(bytes) ?? "" : reader.text ?? "";
                    done = true;
                }
                else if (!encryp && EncrypFileOffset > 0)
                {
                    Util.PostOssWeb_StartProgress(31);
                    Util.LogWarning("切换加密版下载 files");
                    encryp = true;
                }
                else
                {
                    var detail = string.Format(CultureInfo.InvariantCulture, "md5Code NoEqual\nisEncryp:{0}\n({1})\n({2})", encryp, md5, m_FilesMd5_Web);
                    LaunchLog.Error("DownloadWebFiles error: " + detail);
                    bool pressed = false;
                    ShowPopBox(GetLanguageString(25), Util.SafeFormat(GetLanguageString(202), "files", detail), true,
                        () => pressed = true, null, GetLanguageString(27), "");
                    while (!pressed) yield return null;
                }
            }
        }
        finally
        {
            HttpService.Shared.MaxConnectionsPerServer = AppConst.HttpMaxConnectionPerServer;
        }
    }

    /// <summary>Bytes the scrambled copy of the file with that digest adds: both paddings; 0 without padding or for a bad digest.</summary>
    public int GetDecodeUpdateFileAddLen(string strMd5)
    {
        if (!TryReadKey(strMd5, out var key)) return 0;
        int bound = EncrypFileAddMaxLen;
        if (bound <= 0) return 0;
        return key[0] % bound + key[15] % bound + 2;
    }

    /// <summary>
    /// Turns the scrambled copy of a file into the plain file: the paddings cut off, then every K-th byte XORed with
    /// the digest's bytes in turn. False (with a launch log line) without a configured step, for empty data, a bad
    /// digest, or data shorter than its two paddings.
    /// </summary>
    public bool DecodeUpdateFile(ref byte[] fileData, string strMd5)
    {
        int step = EncrypFileOffset;
        if (step <= 0)
        {
            LaunchLog.Error("未配置加密间隔");
            return false;
        }
        if (fileData == null || fileData.Length == 0)
        {
            LaunchLog.Error("fileData为空");
            return false;
        }
        if (!TryReadKey(strMd5, out var key)) return false;
        int bound = EncrypFileAddMaxLen;
        if (bound > 0)
        {
            int head = key[0] % bound + 1;
            int tail = key[15] % bound + 1;
            if (fileData.Length < head + tail)
            {
                LaunchLog.Error("fileData长度不足: " + fileData.Length.ToString(CultureInfo.InvariantCulture) + " < "
                    + (head + tail).ToString(CultureInfo.InvariantCulture));
                return false;
            }
            fileData = FileTool.SubByte(fileData, head, fileData.Length - head - tail)!;
        }
        int j = 0;
        for (int p = 0; p < fileData.Length; p += step)
        {
            fileData[p] ^= key[j];
            j = (j + 1) % 16;
        }
        return true;
    }

    // The 16 key bytes of a digest text (either letter case); false with "md5码异常" for anything else.
    private static bool TryReadKey(string? strMd5, out byte[] key)
    {
        key = Array.Empty<byte>();
        if (strMd5 == null || strMd5.Length != 32 || !strMd5.All(Uri.IsHexDigit))
        {
            LaunchLog.Error("md5码异常" + strMd5);
            return false;
        }
        key = Convert.FromHexString(strMd5);
        return true;
    }

    /// <summary>
    /// Step 110 (and 450): downloads the changed files through an update run, then writes the server's list, the
    /// version and the low-resolution flag, deletes the files the server no longer lists and has the bundle manifest
    /// loaded again. Stops without committing once the launch has failed.
    /// </summary>
    public IEnumerator UpdateVersion()
    {
        if (!IsUpdateMode()) yield break;
        if (IsWebPlayer)
        {
            m_Version_Data = m_Version_Web;
            m_IniRes = false;
            UpdateViewVersionCode();
            yield return InitializeResource();
            yield break;
        }
        if (m_Version_Data == m_Version_Web && isLowres == IsCurLowRes() && m_NeedUpdateFileList.Count == 0)
        {
            LaunchAssist.DeleteDirectory(Util.DownloadPath, true);
            // Files of the data directory that the server no longer lists are deleted also when nothing downloads;
            // the data list then becomes the server's (this run fetched it), so they are not looked for again.
            if (m_NeedRemoveFileList.Count > 0)
            {
                RemoveUnlistedFiles();
                LaunchAssist.WriteFile(Util.DataPath + AppConst.FilesName, m_Files_Web, false);
            }
            yield break;
        }

        var updateFile = Util.DataPath + AppConst.VersionFileName_Update;
        var downloaded = FileTool.isExistFile(updateFile) ? LaunchAssist.ReadFileText_DataPath(updateFile, true) ?? "" : "";
        var target = m_Version_Web + (isLowres ? "_lowres" : "");
        if (downloaded != target)
        {
            LaunchAssist.DeleteDirectory(Util.DownloadPath, false);
            LaunchAssist.WriteFile(updateFile, target, true);
        }
        if (m_LaunchError) yield break;

        var manager = SceneObject.AddComponent<UpdateManager>();
        yield return manager.StartUpdate(m_NeedUpdateFileList);
        SceneObject.Destroy(manager);
        if (m_LaunchError) yield break;

        // The deletions are recorded before the new list makes the files unlisted: a kill after it leaves the record
        // for the next start (CheckBackupPath) to finish.
        var removals = Util.DataPath + AppConst.RemoveFilesName;
        if (m_NeedRemoveFileList.Count > 0)
        {
            LaunchAssist.WriteFile(removals, string.Join("\n", m_NeedRemoveFileList.Select(e => e.mFileName)), false);
            UpdateManager.CommitPoint("removals recorded");
        }
        LaunchAssist.WriteFile(Util.DataPath + AppConst.FilesName, m_Files_Web, false);
        UpdateManager.CommitPoint("files.txt written");
        LaunchAssist.WriteFile(Util.DataPath + AppConst.VersionFileName, m_Version_Web, false);
        UpdateManager.CommitPoint("VersionCode.txt written");
        if (isLowres) LaunchAssist.WriteFile(Util.DataPath + AppConst.LowResFlag, "", false);
        else LaunchAssist.DeleteFile(Util.DataPath + AppConst.LowResFlag, false);
        RemoveUnlistedFiles();
        LaunchAssist.DeleteFile(removals, true);
        UpdateManager.CommitPoint("removed files deleted");
        LaunchAssist.DeleteDirectory(Util.DownloadPath, true);
        m_Version_Data = m_Version_Web;
        m_IniRes = false;
        if (isDebug) yield return CheckLoginScene(false);
        UpdateViewVersionCode();
        yield return InitializeResource();
    }

    private static void RemoveUnlistedFiles()
    {
        foreach (var entry in m_NeedRemoveFileList) LaunchAssist.DeleteFile(UpdateManager.JoinUnder(Util.DataPath, entry.mFileName), true);
    }

    /// <summary>
    /// Fills the update screen's version labels: the application version (with "(lowres)" for low-resolution content
    /// and the server type in debug mode) and the data version. Nothing without a screen.
    /// </summary>
    public void UpdateViewVersionCode()
    {
        var view = UpdateView.Instance;
        if (view == null || view.IsDestroyed) return;
        var game = Application.Version + (IsCurLowRes() ? "(lowres)" : "") + (isDebug ? "(" + GetServerType() + ")" : "");
        view.UpdateGameVersionCode(game);
        view.UpdateResVersionCode(m_Version_Data);
    }
}
