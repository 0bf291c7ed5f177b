// The header probe of one download, which also hands the download's request elements their mirrors.
public static partial class DownloadManager
{
    /// <summary>
    /// Probes every mirror with a HEAD (unless piece downloads are off or the expected size is below the piece
    /// threshold), learns the size, chooses piece mode when a mirror confirms the size and serves byte ranges, and
    /// then passes the elements' mirror requests on: to the caller's generator, or once piece mode is on to a
    /// generator of the mirrors confirmed for pieces (which hands fast mirrors back to the caller's too). Probes still
    /// running when piece mode starts go on, so every further confirming mirror joins the piece mirrors.
    /// </summary>
    internal sealed class DownloadHeader : UrlGenerate
    {
        public bool m_IsFail;
        public string? m_error;
        public bool m_enablePiece;
        public string m_dataUrl;
        /// <summary>The file size: expected by the caller, or learned from a probe; 0 while unknown.</summary>
        public long m_size;
        public List<DownloadHeaderEle> m_headList = new();
        public UrlGenerate m_urlGen;
        public bool m_hasFinishEle;
        public bool m_isFinish;

        public DownloadHeader(UrlGenerate urlGen, string dataUrl, long size)
        {
            m_urlGen = urlGen ?? throw new ArgumentNullException(nameof(urlGen));
            m_dataUrl = dataUrl;
            m_size = size > 0 ? size : 0;
            if (!AppConst.DownloadPieceModule || (m_size > 0 && m_size < Download_EnablePiece_Size))
            {
                m_isFinish = true;
                return;
            }
            if (m_urlGen.m_UrlList.Count == 0) throw new InvalidOperationException("no mirror to download from: the mirror list is empty");
            foreach (var url in m_urlGen.m_UrlList) m_headList.Add(new DownloadHeaderEle(url, dataUrl));
        }

        /// <summary>One poll: true once the probe phase is over or piece mode is on; false while probing or failed.</summary>
        public bool Check()
        {
            if (m_isFinish) return true;
            if (m_IsFail) return false;
            int failed = 0;
            for (int i = m_headList.Count - 1; i >= 0; i--)
            {
                var ele = m_headList[i];
                if (ele.Check())
                {
                    m_hasFinishEle = true;
                    if (ele.m_Size > 0 && (m_size == 0 || m_size == ele.m_Size))
                    {
                        m_size = ele.m_Size;
                        if (ele.m_IsPiece && ele.m_Size >= Download_EnablePiece_Size)
                        {
                            if (!m_enablePiece)
                            {
                                m_enablePiece = true;
                                Log_Update("启用分片下载:" + m_dataUrl);
                                var pieceGen = new UrlGenerate();
                                pieceGen.SetSrcGen(m_urlGen);
                                m_urlGen = pieceGen;
                            }
                            m_urlGen.m_UrlList.Add(ele.m_Url);
                        }
                    }
                    m_headList.RemoveAt(i);
                }
                else if (ele.m_IsFail)
                {
                    if (m_hasFinishEle)
                    {
                        ele.Dispose();
                        m_headList.RemoveAt(i);
                    }
                    else
                    {
                        failed++;
                        m_error = ele.m_error;
                    }
                }
            }
            if (m_enablePiece) return true;
            if (!m_hasFinishEle && failed > 0 && failed == m_urlGen.m_UrlList.Count)
            {
                m_IsFail = true;
                return false;
            }
            if (m_headList.Count == 0)
            {
                m_isFinish = true;
                return true;
            }
            return false;
        }

        /// <summary>After a failure: every probe is sent again; false (nothing done) when the header has not failed.</summary>
        public bool ReTry()
        {
            if (!m_IsFail) return false;
            m_IsFail = false;
            m_error = null;
            foreach (var ele in m_headList) ele.ReTry();
            return true;
        }

        public override void GetUpdateUrl(ref string? url) => m_urlGen.GetUpdateUrl(ref url);

        public override void PutUpdateUrl(string url) => m_urlGen.PutUpdateUrl(url);

        /// <summary>Stops the probes still running.</summary>
        public void Dispose()
        {
            foreach (var ele in m_headList) ele.Dispose();
            m_headList.Clear();
        }
    }
}
