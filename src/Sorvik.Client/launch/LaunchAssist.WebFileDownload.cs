// Pending: a polled whole-file download into memory over a mirror list, standing in for the piece downloader's
// DownloadManager.DownloadFile (same calls: SetAddUrl, StartDownload, Check, m_IsFail, m_error, ReTry,
// GetDownloadProgress, GetData, Dispose) until the hot update lands it; ReadWebFileText then uses that instead and
// this file goes.
using Sorvik.Engine;

namespace Tessaril;

public static partial class LaunchAssist
{
    /// <summary>
    /// GETs the path from one mirror at a time; a failed request is asked again from the next mirror until the file
    /// has failed three times in all, then the download is in its failed state until <see cref="ReTry"/>. Main thread.
    /// </summary>
    internal sealed class WebFileDownload : IDisposable
    {
        public const int MaxFailures = 3;

        public bool m_IsFail;
        public string m_error = "";

        private readonly List<string> m_Mirrors = new();
        private string m_Path = "";
        private int m_Mirror;
        private int m_Failures;
        private MyWebRequest? m_Request;
        private byte[]? m_Data;
        private bool m_Complete;

        /// <summary>The slot count is the piece downloader's; a whole-file read needs one.</summary>
        public WebFileDownload(int threadNum)
        {
            _ = threadNum;
        }

        public void SetAddUrl(List<string> urls)
        {
            m_Mirrors.Clear();
            m_Mirrors.AddRange(urls);
        }

        public void StartDownload(string path)
        {
            m_Path = path ?? "";
            SendNext();
        }

        /// <summary>Polls once; true once the file is complete. May put the download into its failed state.</summary>
        public bool Check()
        {
            if (m_Complete) return true;
            if (m_IsFail || m_Request == null || !m_Request.isDone) return false;
            var request = m_Request;
            m_Request = null;
            var error = request.error;
            if (error == null) m_Data = request.GetData() ?? Array.Empty<byte>();
            request.Dispose();
            if (error == null)
            {
                m_Complete = true;
                return true;
            }
            m_error = error;
            m_Failures++;
            m_Mirror++;
            if (m_Failures >= MaxFailures) m_IsFail = true;
            else SendNext();
            return false;
        }

        /// <summary>Leaves the failed state and tries again with a fresh failure count.</summary>
        public void ReTry()
        {
            if (!m_IsFail) return;
            m_IsFail = false;
            m_Failures = 0;
            SendNext();
        }

        /// <summary>Fraction of the file received, 0 to 1.</summary>
        public float GetDownloadProgress() => m_Complete ? 1f : m_Request != null ? m_Request.downloadProgress / 100f : 0f;

        public byte[]? GetData() => m_Data;

        public void Dispose()
        {
            m_Request?.Dispose();
            m_Request = null;
            m_Data = null;
        }

        private void SendNext()
        {
            if (m_Mirrors.Count == 0)
            {
                m_error = "no update URL";
                m_IsFail = true;
                return;
            }
            var address = m_Mirrors[m_Mirror % m_Mirrors.Count] + m_Path;
            try
            {
                m_Request = MyWebRequest.Get(address);
                m_Request.SendWebRequest();
            }
            catch (UriFormatException e)
            {
                m_Request = null;
                m_error = e.Message;
                m_IsFail = true;
                EngineLog.Warning("ReadWebText: bad address " + address);
            }
        }
    }
}
