// The transfer itself: an HTTP call of the shared service or a local file read, decoding off the main thread,
// results delivered on the main thread.
namespace Sorvik.Engine;

public sealed partial class WebDownload
{
    /// <summary>
    /// Held only while s_Active is read or changed; no request is cancelled or completed under it.
    /// </summary>
    private static readonly object s_ActiveGate = new();
    /// <summary>
    /// Requests from Send until Complete, Dispose or Reset takes them out. The static set also
    /// keeps a running request reachable when its caller holds no reference to it.
    /// </summary>
    private static readonly HashSet<WebDownload> s_Active = new();

    /// <summary>Host start and end: drops every request still running (they never complete).</summary>
    internal static void Reset()
    {
        WebDownload[] running;
        lock (s_ActiveGate)
        {
            // Copies and clears under the lock, then drops outside it: cancelling a token source
            // can run its callbacks at once, and they must not run with the lock held.
            running = s_Active.ToArray();
            s_Active.Clear();
        }
        foreach (WebDownload d in running)
            d.Drop();
    }

    private static void Track(WebDownload d)
    {
        lock (s_ActiveGate)
            s_Active.Add(d);
    }

    private static void Untrack(WebDownload d)
    {
        lock (s_ActiveGate)
            s_Active.Remove(d);
    }

    // Main thread: cancels without further callbacks.
    private void Drop()
    {
        // Set before the cancel, so a file read that is woken by it already sees an abort and not
        // a time-out.
        m_Aborted = true;
        try { m_Cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
        m_Call?.Dispose();
        m_Call = null;
    }

    // Main thread.
    private void StartCall(Uri? uri)
    {
        HttpCall call;
        try
        {
            // The uri is null when Send could not parse Url as an absolute address; that case and
            // a foreign scheme such as ftp both end in the catch below, as a network error with
            // status 0.
            if (uri is null || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new NotSupportedException($"\"{Url}\" is not an http, https or file address");
            call = new HttpCall(uri, m_Method);
            // The body is built inside the try because the factory can throw: a malformed media
            // type raises FormatException here and becomes the request's error.
            call.Content = m_Body?.Invoke();
            foreach (var (name, value) in m_Headers)
            {
                // The request's header collection refuses content headers such as
                // Content-Language, which then go to the body's headers; without a body they are
                // dropped.
                if (!call.Message.Headers.TryAddWithoutValidation(name, value))
                    call.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or FormatException or InvalidOperationException)
        {
            BundleOpenRequest.Deliver(() => Complete(0, null, e.Message, networkError: true, httpError: false, null, null));
            return;
        }
        if (TimeoutSeconds > 0)
            call.Timeout = TimeoutSeconds;
        // Both callbacks are attached before Send, so no progress or end can be missed.
        call.ProgressChanged = OnProgress;
        call.Finished = OnFinished;
        m_Call = call;
        if (m_Aborted)
            call.Abort(); // aborted before it was sent: ends without touching the network
        call.Send();
    }

    // Main thread, from the HTTP service's per-frame work.
    private void OnProgress(HttpCall call, long received, long total)
    {
        Interlocked.Exchange(ref m_Received, received);
        // With no known total m_Expected keeps its -1 and DownloadProgress stays 0; with 300 of
        // 1200 bytes it gives 0.25.
        if (total > 0)
            Interlocked.Exchange(ref m_Expected, total);
        if (!IsDone)
            m_Operation?.Report(DownloadProgress);
    }

    // Main thread, once: the call has ended.
    private void OnFinished(HttpCall call)
    {
        // Cleared first, so a later Abort or Dispose does not reach a call that is disposed below.
        m_Call = null;
        long status = call.StatusCode;
        byte[]? data = null;
        string? error = null;
        bool networkError = false, httpError = false;
        switch (call.State)
        {
            case HttpCallState.Finished:
                data = call.Body ?? Array.Empty<byte>();
                if (call.TotalBytes > 0)
                    Interlocked.Exchange(ref m_Expected, call.TotalBytes);
                Interlocked.Exchange(ref m_Received, data.LongLength);
                // An error status still counts as an answer: a 404 sets only httpError and keeps
                // the error page in data.
                if (status >= 400)
                {
                    httpError = true;
                    error = $"HTTP/{call.ResponseVersion} {status} {call.ReasonPhrase}";
                }
                break;
            case HttpCallState.Aborted:
                networkError = true;
                error = "Request aborted";
                break;
            case HttpCallState.TimedOut:
            case HttpCallState.ConnectionTimedOut:
                networkError = true;
                error = "Request timeout";
                break;
            case HttpCallState.BodyTooLarge:
                networkError = true;
                error = "Body larger than " + call.BodyBound + " bytes";
                break;
            default:
                networkError = true;
                var e = call.Exception;
                // An HttpRequestException often carries the real cause inside, so both messages
                // are joined as "outer (inner)".
                error = e is null ? "Request failed"
                    : e.InnerException is { } inner && e is HttpRequestException ? $"{e.Message} ({inner.Message})" : e.Message;
                break;
        }
        call.Dispose();
        // Error pages are never decoded. Plain data and failures complete right here; pictures and
        // bundles take the detour through the thread pool.
        if (!networkError && !httpError && Kind != WebDownloadKind.Data)
        {
            // Not null here: only the Finished state leaves both error flags false, and it always
            // sets data.
            byte[] body = data!;
            _ = Task.Run(() =>
            {
                var (texture, bundle, decodeError) = Decode(body);
                // A failed decode keeps the status and bytes and leaves both error flags false, so
                // Error alone reports it.
                BundleOpenRequest.Deliver(() => Complete(status, body, decodeError, false, false, texture, bundle));
            });
            return;
        }
        Complete(status, data, error, networkError, httpError, null, null);
    }

    private void StartFileRead(string path)
    {
        // One token source serves both abort and time-out, and the time runs from here.
        m_Cancel = new CancellationTokenSource();
        if (TimeoutSeconds > 0)
            m_Cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        // An Abort made before Send found no source to cancel and left only the flag, which is
        // applied now.
        if (m_Aborted)
            m_Cancel.Cancel();
        // The task uses this copy, since Complete disposes m_Cancel and sets it to null.
        CancellationToken token = m_Cancel.Token;
        _ = Task.Run(async () =>
        {
            long status = 0;
            byte[]? data = null;
            string? error = null;
            Texture2D? texture = null;
            Bundle? bundle = null;
            try
            {
                data = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
                Interlocked.Exchange(ref m_Received, data.LongLength);
                // Marks that the bytes were read, before decoding starts. A missing file leaves 0
                // and becomes a network error; a bad picture has 200 and does not.
                status = 200;
                (texture, bundle, error) = Decode(data);
            }
            catch (OperationCanceledException)
            {
                // Either cause raises the same exception; only the flag tells them apart.
                error = m_Aborted ? "Request aborted" : "Request timeout";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                error = e.Message;
            }
            bool networkError = status == 0;
            BundleOpenRequest.Deliver(() => Complete(status, data, error, networkError, false, texture, bundle));
        });
    }

    // Main thread: the results in place, then the operation finished.
    private void Complete(long status, byte[]? data, string? error, bool networkError, bool httpError, Texture2D? texture, Bundle? bundle)
    {
        ResponseCode = status;
        Data = data;
        Error = error;
        IsNetworkError = networkError;
        IsHttpError = httpError;
        Texture = texture;
        Bundle = bundle;
        // Set after the results, so whoever sees IsDone finds them filled in; the operation is
        // finished last, when the request is already untracked.
        IsDone = true;
        m_Cancel?.Dispose();
        m_Cancel = null;
        Untrack(this);
        m_Operation!.Done();
    }

    /// <summary>
    /// Runs on a thread-pool thread, so it returns its outcome and sets no result property. At most
    /// one of the three items is set; for plain data all are null.
    /// </summary>
    private (Texture2D?, Bundle?, string?) Decode(byte[] data)
    {
        switch (Kind)
        {
            case WebDownloadKind.Texture:
                try
                {
                    // The picture is named after the URL's path, without query or extension:
                    // "/img/cat.png?v=2" gives "cat".
                    return (MediaDecoders.DecodePicture(data, Path.GetFileNameWithoutExtension(new Uri(Url).AbsolutePath)), null, null);
                }
                catch (InvalidDataException e)
                {
                    return (null, null, $"downloaded picture cannot be decoded: {e.Message}");
                }
            case WebDownloadKind.Bundle:
                return Bundle.TryLoadFromMemory(data, BundleHeadSize, null, out Bundle? b, out string? e2) ? (null, b, null) : (null, null, e2);
            default:
                return (null, null, null);
        }
    }
}
