// The asynchronous open of a bundle: opened on a worker thread, completed (and a refusal logged) on the main thread.
namespace Sorvik.Engine;

/// <summary>
/// Result of <c>Bundle.LoadFrom...Async</c>. The archive is read and checked on a thread-pool thread; <see cref="Bundle"/>
/// and <see cref="Error"/> are set and the operation completes on the main thread at the start of a later frame.
/// A refused bundle completes with no bundle, its reason in <see cref="Error"/>, and an error line in the engine log.
/// </summary>
public sealed class BundleOpenRequest : AsyncOperation
{
    private BundleOpenRequest() { }

    /// <summary>The opened bundle, or none when it was refused (or the open is still running).</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Why the bundle was refused, or none.</summary>
    public string? Error { get; private set; }

    internal static BundleOpenRequest Start(Func<(bool Ok, Bundle? Bundle, string? Error)> open)
    {
        var request = new BundleOpenRequest();
        Task.Run(() =>
        {
            (bool ok, Bundle? b, string? e) = (false, null, null);
            try
            {
                (ok, b, e) = open();
            }
            catch (Exception ex)
            {
                e = $"bundle refused: {ex.Message}";
            }
            Deliver(() =>
            {
                request.Bundle = ok ? b : null;
                string? error = ok ? null : e ?? "bundle refused";
                request.Error = error;
                if (error is not null)
                    EngineLog.Error(error);
                request.Finish();
            });
        });
        return request;
    }

    /// <summary>
    /// The open of a bundle at a web address (the web edition's packaged content): fetched by a bundle download started
    /// now, on the main thread, and completed with it. A failed fetch completes with no bundle and an error line.
    /// </summary>
    internal static BundleOpenRequest FromWeb(string url, long offset)
    {
        var request = new BundleOpenRequest();
        var download = WebDownload.GetBundle(url, offset);
        download.Send().Completed += _ =>
        {
            request.Bundle = download.Bundle;
            if (request.Bundle is null)
            {
                request.Error = $"bundle refused (address {url}): {download.Error ?? "the answer holds no bundle"}";
                EngineLog.Error(request.Error);
            }
            download.Dispose();
            request.Finish();
        };
        return request;
    }

    /// <summary>Runs completion work on the main thread (at once when there is no host to run frames).</summary>
    internal static void Deliver(Action work)
    {
        if (EngineHost.Current is null)
            work();
        else
            MainThread.Post(work);
    }
}
