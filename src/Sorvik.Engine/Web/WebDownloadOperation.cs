// The wait object of a sent web download: done when the download's results are in, on the main thread.
namespace Sorvik.Engine;

/// <summary>Returned by <see cref="WebDownload.Send"/>; routines yield it to wait for the answer.</summary>
public sealed class WebDownloadOperation : AsyncOperation
{
    internal WebDownloadOperation(WebDownload download) => Download = download;

    public WebDownload Download { get; }

    internal void Report(float progress) => SetProgress(progress);

    internal void Done() => Finish();
}
