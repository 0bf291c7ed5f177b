// The mirror rotation: which mirror base URL the next request of a download goes to.
public static partial class DownloadManager
{
    /// <summary>
    /// Hands out mirror base URLs: a mirror handed back as fast first, else the next one round robin (the first of a
    /// generator drawn at random); a further attempt of an element goes to the mirror after the one that failed. One
    /// instance may serve many downloads (the update driver shares one across a run); its creator owns it.
    /// </summary>
    public class UrlGenerate
    {
        /// <summary>Index of the mirror handed out last; -1 until the first.</summary>
        public int m_UpdateUrlIndex = -1;
        /// <summary>Mirrors handed back as fast, in order; repeats are kept.</summary>
        public Queue<string> m_UpdateUrlQueue = new();
        public List<string> m_UrlList;
        /// <summary>A generator that also receives every mirror handed back, or none.</summary>
        public UrlGenerate? m_srcGen;

        public UrlGenerate() => m_UrlList = new List<string>();

        public UrlGenerate(string url) => m_UrlList = new List<string> { url };

        /// <summary>Uses that list object itself, not a copy.</summary>
        public UrlGenerate(List<string> urlList) => m_UrlList = urlList ?? throw new ArgumentNullException(nameof(urlList));

        /// <summary>
        /// The mirror of a request: for a new element (<paramref name="url"/> none) a fast mirror or the next in turn;
        /// for a further attempt the mirror after <paramref name="url"/> in the list (wrapping), or the next in turn
        /// when <paramref name="url"/> is not in the list.
        /// </summary>
        public virtual void GetUpdateUrl(ref string? url)
        {
            if (url == null)
            {
                // A mirror handed back after it left the list (a mirror given up) is not handed out again.
                while (m_UpdateUrlQueue.Count > 0)
                {
                    var fast = m_UpdateUrlQueue.Dequeue();
                    if (!m_UrlList.Contains(fast)) continue;
                    url = fast;
                    return;
                }
                url = nextUpdateUrl();
                return;
            }
            int at = m_UrlList.LastIndexOf(url);
            url = at >= 0 ? m_UrlList[(at + 1) % m_UrlList.Count] : nextUpdateUrl();
        }

        /// <summary>Hands a fast mirror back: it joins the end of the queue here and at <see cref="m_srcGen"/>.</summary>
        public virtual void PutUpdateUrl(string url)
        {
            m_UpdateUrlQueue.Enqueue(url);
            m_srcGen?.PutUpdateUrl(url);
        }

        public void SetSrcGen(UrlGenerate? gen) => m_srcGen = gen;

        /// <summary>Stops handing out <paramref name="url"/> (its copies were wrong); false when it is the last mirror, which stays.</summary>
        public bool RemoveUrl(string url)
        {
            if (m_UrlList.Count <= 1 || !m_UrlList.Remove(url)) return false;
            if (m_UpdateUrlIndex >= m_UrlList.Count) m_UpdateUrlIndex = m_UrlList.Count - 1;
            return true;
        }

        private string nextUpdateUrl()
        {
            if (m_UrlList.Count == 0) throw new InvalidOperationException("no mirror to download from: the mirror list is empty");
            if (m_UpdateUrlIndex < 0 || m_UpdateUrlIndex >= m_UrlList.Count) m_UpdateUrlIndex = s_Random.Next(m_UrlList.Count);
            else m_UpdateUrlIndex = (m_UpdateUrlIndex + 1) % m_UrlList.Count;
            return m_UrlList[m_UpdateUrlIndex];
        }
    }
}
