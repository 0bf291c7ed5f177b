// The two transfer strategies of a download (whole file, byte-range pieces) behind one interface.
public static partial class DownloadManager
{
    /// <summary>A transfer strategy, polled by its <see cref="DownloadFile"/> once per frame. Main thread.</summary>
    internal interface IDownloader
    {
        /// <summary>After a failure: resumes the failed parts.</summary>
        void ReTry();

        /// <summary>Mirror base URL to the number of requests running on it.</summary>
        Dictionary<string, int> GetDownloadingUrlList();

        /// <summary>Request slots the strategy holds.</summary>
        int GetThreadNum();

        /// <summary>Offers spare slots: the strategy takes some or hands idle ones back by changing <paramref name="num"/>.</summary>
        void AddOrRecyThread(ref int num);

        float GetDownloadProgress();

        long GetDownloadSize();

        /// <summary>One poll; true once the whole file is written.</summary>
        bool Check();

        bool IsFail();

        string GetFailError();

        /// <summary>Stops every request of the strategy.</summary>
        void Dispose();
    }
}
