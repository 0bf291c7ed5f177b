// The piece downloader: process-wide limits, the stall clock, the retry generation and its logs.
using Sorvik.Engine;

/// <summary>
/// Downloads one file from a list of mirrors without blocking: a <see cref="DownloadFile"/> is created, given its
/// mirrors, started and then polled once per frame. The static fields are shared by every download of the process
/// (the stall clock and the retry generation also by those of a later update run). Main thread only; the HTTP
/// client fills the request objects on its own threads and the downloader only reads them in its polls.
/// Times are seconds of real time since start-up, as a float, read when a poll runs.
/// </summary>
public static partial class DownloadManager
{
    /// <summary>Seconds without progress after which a request may count as stalled.</summary>
    public static int Download_OverTime_Min = 5;
    /// <summary>Seconds without progress after which a request counts as stalled in any case.</summary>
    public static int Download_OverTime_Max = 15;
    /// <summary>Clock time of the last progress of any request.</summary>
    public static float Download_lastChangeTime;
    /// <summary>Failed attempts after which a request element gives up.</summary>
    public static int Download_MaxTryNum = 3;
    /// <summary>Piece step: every piece but the last spans this many bytes plus one.</summary>
    public static int Download_Piece_Size = 100000;
    /// <summary>Smallest file size fetched in pieces.</summary>
    public static int Download_EnablePiece_Size = Download_Piece_Size * 2;
    /// <summary>A request that completes sooner than this (seconds since it really started) hands its mirror back.</summary>
    public static float Download_UrlReturnTimeLimit = Download_Piece_Size / 20000;
    /// <summary>Retry generation: a failure of a request sent in an earlier generation does not count.</summary>
    public static int Download_RetryIndex;

    /// <summary>The first mirror of a generator is drawn from here; tests may seed it.</summary>
    internal static Random s_Random = new();

    /// <summary>The downloader's clock: seconds of real time since start-up.</summary>
    internal static float Now => Time.realtimeSinceStartup;

    /// <summary>Starts a new retry generation (the update driver calls it before it retries every failed file).</summary>
    public static void ResetRetryIndex() => Download_RetryIndex++;

    /// <summary>
    /// The stall test: no own progress since <paramref name="lastChangeTime"/> for <see cref="Download_OverTime_Min"/>
    /// seconds while no request of the process progressed for as long, or for <see cref="Download_OverTime_Max"/>
    /// seconds in any case.
    /// </summary>
    public static bool IsOverTime(float lastChangeTime)
    {
        float now = Now;
        if (now - lastChangeTime < Download_OverTime_Min) return false;
        return now - Download_lastChangeTime >= Download_OverTime_Min || now - lastChangeTime >= Download_OverTime_Max;
    }

    public static void Log_Update(string text)
    {
        if (AppConst.LogUpdate) Util.Log(text);
    }

    public static void LogWarn_Update(string text)
    {
        if (AppConst.LogUpdate) Util.LogWarning(text);
    }

    /// <summary>Puts the shared fields back to their start values (tests, a fresh process image).</summary>
    internal static void ResetStatics()
    {
        Download_OverTime_Min = 5;
        Download_OverTime_Max = 15;
        Download_lastChangeTime = 0;
        Download_MaxTryNum = 3;
        Download_Piece_Size = 100000;
        Download_EnablePiece_Size = Download_Piece_Size * 2;
        Download_UrlReturnTimeLimit = Download_Piece_Size / 20000;
        Download_RetryIndex = 0;
    }

    /// <summary>
    /// True while the request waits for a connection slot of its server: it has not really started, so no stall
    /// clock runs for it yet.
    /// </summary>
    internal static bool IsWaitingForSlot(MyWebRequest request)
        => request.m_Request.State is HttpCallState.Initial or HttpCallState.Queued;

    /// <summary>Bytes received so far by a request, in their low 32 bits.</summary>
    internal static int ReceivedBytes(MyWebRequest request) => unchecked((int)request.downloadedBytes);

    /// <summary>Told the path of every downloaded file flushed to disk (tests).</summary>
    internal static Action<string>? s_Flushed;

    /// <summary>Forces the file's written bytes to the disk (fsync); false with the exception's message when that fails.</summary>
    internal static bool FlushToDisk(string path, out string error)
    {
        try
        {
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite)) fs.Flush(true);
            error = "";
            s_Flushed?.Invoke(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Error counting, the same in every element kind: the new count of failures after one more.</summary>
    internal static int CountFailure(int errNum, int requestRetryIndex)
        => requestRetryIndex != Download_RetryIndex ? 0 : errNum + 1;
}
