// The transfer itself: the shared client, reading the answer off the main thread, decoding, delivering on the main thread.
using System.Net;

namespace Sorvik.Engine;

public sealed partial class WebDownload
{
    private static readonly Lazy<HttpClient> s_Client = new(() => new HttpClient(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private static readonly object s_ActiveGate = new();
    private static readonly HashSet<WebDownload> s_Active = new();

    /// <summary>The process-wide HTTP client of the engine's downloads.</summary>
    internal static HttpClient Client => s_Client.Value;

    /// <summary>Host start and end: cancels every request still running.</summary>
    internal static void Reset()
    {
        WebDownload[] running;
        lock (s_ActiveGate)
        {
            running = s_Active.ToArray();
            s_Active.Clear();
        }
        foreach (WebDownload d in running)
            d.Abort();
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

    private async Task RunAsync(CancellationToken token)
    {
        long status = 0;
        byte[]? data = null;
        string? error = null;
        bool networkError = false, httpError = false;
        Texture2D? texture = null;
        Bundle? bundle = null;
        try
        {
            if (Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) && uri.IsFile)
            {
                data = await File.ReadAllBytesAsync(uri.LocalPath, token).ConfigureAwait(false);
                Interlocked.Exchange(ref m_Received, data.LongLength);
                status = 200;
            }
            else
            {
                using var request = new HttpRequestMessage(m_Method, Url);
                foreach (var (name, value) in m_Headers)
                {
                    if (!request.Headers.TryAddWithoutValidation(name, value))
                        request.Content?.Headers.TryAddWithoutValidation(name, value);
                }
                request.Content = m_Body?.Invoke();
                using HttpResponseMessage response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token)
                    .ConfigureAwait(false);
                status = (long)response.StatusCode;
                if (response.Content.Headers.ContentLength is long length)
                    Interlocked.Exchange(ref m_Expected, length);
                data = await ReadAllAsync(response, token).ConfigureAwait(false);
                if (status >= 400)
                {
                    httpError = true;
                    error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}";
                }
            }
            if (error is null)
                (texture, bundle, error) = Decode(data);
        }
        catch (OperationCanceledException)
        {
            networkError = true;
            error = m_Aborted ? "Request aborted" : "Request timeout";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException
                                      or NotSupportedException or UriFormatException)
        {
            networkError = true;
            error = e.InnerException is { } inner && e is HttpRequestException ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        BundleOpenRequest.Deliver(() =>
        {
            ResponseCode = status;
            Data = data;
            Error = error;
            IsNetworkError = networkError;
            IsHttpError = httpError;
            Texture = texture;
            Bundle = bundle;
            IsDone = true;
            Untrack(this);
            m_Operation!.Done();
        });
    }

    private volatile bool m_Aborted;

    private async Task<byte[]> ReadAllAsync(HttpResponseMessage response, CancellationToken token)
    {
        await using Stream s = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        long expected = Interlocked.Read(ref m_Expected);
        using var buffer = new MemoryStream(expected > 0 && expected < 256 * 1024 * 1024 ? (int)expected : 16 * 1024);
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = await s.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref m_Received, n);
            PostProgress();
        }
        return buffer.ToArray();
    }

    /// <summary>Hands the progress to the operation on the main thread, at most one hand-over waiting at a time.</summary>
    private void PostProgress()
    {
        if (Interlocked.Exchange(ref m_ProgressPosted, 1) == 1 || EngineHost.Current is null)
            return;
        MainThread.Post(() =>
        {
            Interlocked.Exchange(ref m_ProgressPosted, 0);
            if (!IsDone)
                m_Operation?.Report(DownloadProgress);
        });
    }

    private (Texture2D?, Bundle?, string?) Decode(byte[] data)
    {
        switch (Kind)
        {
            case WebDownloadKind.Texture:
                try
                {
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
