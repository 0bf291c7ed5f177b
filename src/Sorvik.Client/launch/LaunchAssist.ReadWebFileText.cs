// A file read from the update servers into memory, with progress on the update screen and a retry prompt after
// each failure.
using System.Collections;
using Sorvik.Engine;

public static partial class LaunchAssist
{
    /// <summary>
    /// One read through the piece downloader (one <see cref="DownloadManager.DownloadFile"/> for the whole run, with its
    /// own mirror rotation and retries); <see cref="Do(List{string}, string, bool)"/> ends only once the file has been
    /// read, then <see cref="data"/> and <see cref="text"/> hold it. Every address is a mirror of the list followed
    /// directly by the file's path. Each failure of the download shows one retry prompt. A file the launch can do
    /// without is read with <see cref="TryDo"/> instead: one run of the downloader, no prompt. Main thread.
    /// </summary>
    public class ReadWebFileText
    {
        public byte[]? data { get; private set; }
        public string? text { get; private set; }
        /// <summary>Why <see cref="TryDo"/> read nothing (the downloader's error); null after a read.</summary>
        public string? error { get; private set; }

        /// <summary>The same with a list of the one address <paramref name="url"/>.</summary>
        public IEnumerator Do(string url, string dataUrl, bool isProgress) => Do(new List<string> { url }, dataUrl, isProgress);

        public IEnumerator Do(List<string> urlList, string dataUrl, bool isProgress)
        {
            if (isProgress) UpdateViewOrNone()?.UpdateProgress(0);
            var root = ProjectManager.Instance;
            if (root != null) yield return root.CheckNetWork_routine();

            var download = new DownloadManager.DownloadFile(AppConst.UpdateThreadNum);
            download.SetAddUrl(urlList ?? new List<string>());
            download.StartDownload(dataUrl);
            while (true)
            {
                if (!download.m_IsFail)
                {
                    if (download.Check()) break;
                    if (download.m_IsFail)
                    {
                        var error = download.m_error ?? "";
                        EngineLog.Log("ReadWebText: " + dataUrl + error);
                        root = ProjectManager.Instance;
                        root?.ShowPopBox(root.GetLanguageString(25), Util.SafeFormat(root.GetLanguageString(202), dataUrl, error),
                            true, download.ReTry, null, root.GetLanguageString(27), "");
                    }
                    else if (isProgress)
                    {
                        UpdateViewOrNone()?.UpdateProgress(download.GetDownloadProgress());
                    }
                }
                yield return null;
            }
            data = download.GetData() ?? Array.Empty<byte>();
            text = FileTool.GetUTF8String(data);
            download.Dispose();
        }

        /// <summary>
        /// One run of the downloader over the mirrors (its own rotation and retries), without progress or prompts: a
        /// failure ends the routine with <see cref="data"/> and <see cref="text"/> null and <see cref="error"/> set.
        /// </summary>
        public IEnumerator TryDo(List<string> urlList, string dataUrl)
        {
            data = null;
            text = null;
            error = null;
            var download = new DownloadManager.DownloadFile(AppConst.UpdateThreadNum);
            try
            {
                download.SetAddUrl(urlList ?? new List<string>());
                download.StartDownload(dataUrl);
                while (!download.Check() && !download.m_IsFail) yield return null;
                if (download.m_IsFail)
                {
                    error = string.IsNullOrEmpty(download.m_error) ? "the download failed" : download.m_error;
                    yield break;
                }
                data = download.GetData() ?? Array.Empty<byte>();
                text = FileTool.GetUTF8String(data);
            }
            finally
            {
                download.Dispose();
            }
        }

        private static UpdateView? UpdateViewOrNone()
        {
            var view = UpdateView.Instance;
            return view != null && !view.IsDestroyed ? view : null;
        }
    }
}
