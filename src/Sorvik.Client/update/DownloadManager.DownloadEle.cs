// What the two kinds of request element share: the mirror of each attempt, the poll with its stall test, the count.
using System.Globalization;

public static partial class DownloadManager
{
    /// <summary>
    /// One request element with its attempts: each attempt asks the element's mirror source for a mirror (a fast or
    /// rotating one first, the next in the list after a failure), and a failed attempt is sent again at once until
    /// <see cref="Download_MaxTryNum"/> failures have been counted. The stall clocks of an attempt start when its
    /// request really starts, not while it waits behind the per-server limit. Main thread.
    /// </summary>
    internal abstract class DownloadEle
    {
        public string? m_Url;
        public bool m_IsFinish;
        /// <summary>Bytes received by the current request at the last poll (low 32 bits).</summary>
        public int m_DownloadedBytes;
        public bool m_IsFail;
        public string? m_error;
        public string m_dataUrl;
        public string m_FileUrl = "";
        public UrlGenerate m_UrlGen;
        public MyWebRequest? m_Request;
        public int m_ErrNum;
        public int m_RetryIndex;
        public float m_lastChangeTime;
        public float m_startTime;

        protected DownloadEle(UrlGenerate urlGen, string dataUrl)
        {
            m_UrlGen = urlGen;
            m_dataUrl = dataUrl;
        }

        /// <summary>The GET of one attempt for <see cref="m_FileUrl"/>, not yet sent.</summary>
        protected abstract MyWebRequest CreateRequest();

        /// <summary>The request has ended (or was aborted by the stall test): take its outcome.</summary>
        protected abstract void Evaluate();

        /// <summary>
        /// Fails the element at once on a body of the wrong length (also one that passed what the element can hold:
        /// its request bounds the body, so reading stopped there).
        /// </summary>
        protected abstract void FailSize(long length);

        /// <summary>Called when the stall test aborts the current request, before <see cref="Evaluate"/>.</summary>
        protected virtual void OnStalled()
        {
        }

        /// <summary>
        /// Sends the next attempt; the first one of an element that <paramref name="after"/> is given for goes to that
        /// element's mirror and out over its connection as soon as that element's answer is in.
        /// </summary>
        protected void Request(DownloadEle? after = null)
        {
            m_Request?.Dispose();
            var predecessor = after?.m_Request;
            if (predecessor != null && !predecessor.isDone && after!.m_Url != null)
            {
                m_Url = after.m_Url;
            }
            else
            {
                predecessor = null;
                m_UrlGen.GetUpdateUrl(ref m_Url);
            }
            m_FileUrl = m_Url + m_dataUrl;
            m_RetryIndex = Download_RetryIndex;
            m_Request = CreateRequest();
            if (predecessor != null) m_Request.SendWebRequestAfter(predecessor);
            else m_Request.SendWebRequest();
            m_error = null;
            m_DownloadedBytes = 0;
            m_lastChangeTime = m_startTime = Now;
        }

        /// <summary>One poll: true once the element is finished.</summary>
        public bool Check()
        {
            if (m_IsFinish) return true;
            if (m_IsFail || m_Request == null) return false;
            var request = m_Request;
            if (request.isDone)
            {
                Download_lastChangeTime = Now;
                Evaluate();
            }
            else if (IsWaitingForSlot(request))
            {
                // Queued behind the per-server limit: the clocks start when the request really starts.
                m_lastChangeTime = m_startTime = Now;
            }
            else if (ReceivedBytes(request) != m_DownloadedBytes)
            {
                m_DownloadedBytes = ReceivedBytes(request);
                m_lastChangeTime = Download_lastChangeTime = Now;
            }
            else if (IsOverTime(m_lastChangeTime))
            {
                request.Abort_TimeOut();
                OnStalled();
                Evaluate();
            }
            return m_IsFinish;
        }

        /// <summary>
        /// Counts a failed attempt (not when the retry generation changed since it was sent) and sends the next one,
        /// or fails the element after the last.
        /// </summary>
        protected void CountFailureAndRetry(string kind)
        {
            m_ErrNum = CountFailure(m_ErrNum, m_RetryIndex);
            LogWarn_Update(string.Format(CultureInfo.InvariantCulture, "{0}:{1} fail! Error:{2}{3}", kind, m_FileUrl, m_ErrNum, m_error));
            if (m_ErrNum < Download_MaxTryNum) Request();
            else m_IsFail = true;
        }

        /// <summary>A finished request that took less than the return limit hands its mirror back as fast.</summary>
        protected void ReturnMirrorIfFast()
        {
            if (Now - m_startTime < Download_UrlReturnTimeLimit) m_UrlGen.PutUpdateUrl(m_Url!);
        }

        /// <summary>A failed element starts again with its count at 0, on the next mirror.</summary>
        public void ReTry()
        {
            if (!m_IsFail) return;
            m_IsFinish = false;
            m_IsFail = false;
            m_ErrNum = 0;
            OnReTry();
            Request();
        }

        /// <summary>
        /// A follower that takes over its predecessor's slot: it is polled from now on, so its stall clock starts now
        /// (its request ran unwatched only since its predecessor's answer came in).
        /// </summary>
        public void StartWatching()
        {
            if (m_Request != null && !IsWaitingForSlot(m_Request)) m_DownloadedBytes = ReceivedBytes(m_Request);
            m_lastChangeTime = m_startTime = Now;
        }

        protected virtual void OnReTry()
        {
        }

        public virtual void Dispose()
        {
            m_Request?.Dispose();
            m_Request = null;
        }
    }
}
