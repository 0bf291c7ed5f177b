// One HEAD probe of a download against one mirror: the file's size and whether the mirror serves byte ranges.
using System.Globalization;

public static partial class DownloadManager
{
    /// <summary>
    /// One probe with its attempts, all against its own mirror. Owned by its <see cref="DownloadHeader"/>; main thread.
    /// </summary>
    internal sealed class DownloadHeaderEle
    {
        public MyWebRequest? m_Request;
        public string m_Url;
        public string m_FileUrl;
        public bool m_IsFinish;
        /// <summary>"Content-Length" of the answer; 0 when absent or not a 32-bit integer.</summary>
        public int m_Size;
        /// <summary>The mirror answered "Accept-Ranges: bytes".</summary>
        public bool m_IsPiece;
        public bool m_IsFail;
        public string? m_error;
        public int m_RetryIndex;
        public int m_ErrNum;
        /// <summary>Clock when the current request really started (it waits for no connection slot any more).</summary>
        public float m_startTime;

        public DownloadHeaderEle(string url, string dataUrl)
        {
            m_Url = url;
            m_FileUrl = url + dataUrl;
            Request();
        }

        private void Request()
        {
            m_Request?.Dispose();
            m_RetryIndex = Download_RetryIndex;
            m_Request = MyWebRequest.Head(m_FileUrl);
            m_Request.SendWebRequest();
            Log_Update("获取下载头信息 请求：" + m_FileUrl);
            m_error = null;
            m_startTime = Now;
        }

        /// <summary>One poll: true once the probe has succeeded; false while it runs and after it has failed.</summary>
        public bool Check()
        {
            if (m_IsFinish) return true;
            if (m_IsFail || m_Request == null) return false;
            if (m_Request.isDone)
            {
                Download_lastChangeTime = Now;
                Evaluate();
            }
            else if (IsWaitingForSlot(m_Request))
            {
                m_startTime = Now;
            }
            else if (IsOverTime(m_startTime))
            {
                m_Request.Abort_TimeOut();
                Evaluate();
            }
            return m_IsFinish;
        }

        private void Evaluate()
        {
            var request = m_Request!;
            if (request.error != null)
            {
                m_ErrNum = CountFailure(m_ErrNum, m_RetryIndex);
                LogWarn_Update(string.Format(CultureInfo.InvariantCulture, "DownloadHeaderEle {0} fail! Error:{1} {2}", m_FileUrl, m_ErrNum, request.error));
                if (m_ErrNum < Download_MaxTryNum)
                {
                    Request();
                }
                else
                {
                    m_IsFail = true;
                    m_error = request.error;
                }
                return;
            }
            m_Size = int.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out int size) ? size : 0;
            m_IsPiece = request.GetResponseHeader("Accept-Ranges") == "bytes";
            Log_Update(string.Format(CultureInfo.InvariantCulture, "获取下载头信息 大小：{0} 分片：{1} 地址:{2}", m_Size, m_IsPiece, m_FileUrl));
            request.Dispose();
            m_Request = null;
            m_IsFinish = true;
        }

        /// <summary>A failed probe starts again with its count at 0.</summary>
        public void ReTry()
        {
            if (!m_IsFail || m_IsFinish) return;
            m_ErrNum = 0;
            m_IsFail = false;
            Request();
        }

        public void Dispose()
        {
            m_Request?.Dispose();
            m_Request = null;
        }
    }
}
