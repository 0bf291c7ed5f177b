// The engine's web download: GET or POST one URL (http, https or file) and read the answer as bytes, text, texture or bundle.
using System.Net;

namespace Sorvik.Engine;

/// <summary>
/// One request. <see cref="Send"/> hands it to the process's shared HTTP service (<see cref="HttpService.Shared"/>: one
/// connection pool, its per-server gate and its certificate check); pictures and bundles are decoded off the main
/// thread, and every result (<see cref="IsDone"/>, <see cref="Error"/>, <see cref="Data"/>...) changes only on the main
/// thread, during a frame after it arrived, so a routine sees it by polling once a frame. <see cref="Dispose"/> cancels
/// a request still running; a host reset drops every running request without completing it. "file://" URLs read a
/// local file.
/// </summary>
public sealed partial class WebDownload : IDisposable
{
    private readonly HttpMethod m_Method;
    private readonly Func<HttpContent?>? m_Body;
    private readonly Dictionary<string, string> m_Headers = new(StringComparer.OrdinalIgnoreCase);
    private HttpCall? m_Call;                    // main thread: the running HTTP call
    private CancellationTokenSource? m_Cancel;   // the running file read
    private WebDownloadOperation? m_Operation;
    private volatile bool m_Aborted;
    private long m_Received;
    private long m_Expected = -1;

    private WebDownload(string url, HttpMethod method, WebDownloadKind kind, Func<HttpContent?>? body)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        m_Method = method;
        Kind = kind;
        m_Body = body;
    }

    /// <summary>A GET whose answer is kept as bytes and text.</summary>
    public static WebDownload Get(string url) => new(url, HttpMethod.Get, WebDownloadKind.Data, null);

    /// <summary>A GET whose answer is decoded into <see cref="Texture"/>.</summary>
    public static WebDownload GetTexture(string url) => new(url, HttpMethod.Get, WebDownloadKind.Texture, null);

    /// <summary>A GET whose answer is opened as <see cref="Bundle"/>, skipping <paramref name="headSize"/> bytes first.</summary>
    public static WebDownload GetBundle(string url, long headSize = 0) =>
        new(url, HttpMethod.Get, WebDownloadKind.Bundle, null) { BundleHeadSize = headSize };

    /// <summary>A POST of a form (multipart/form-data).</summary>
    public static WebDownload Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, HttpMethod.Post, WebDownloadKind.Data, form.ToContent);
    }

    /// <summary>A POST of raw bytes with a media type.</summary>
    public static WebDownload Post(string url, byte[] body, string mediaType)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(url, HttpMethod.Post, WebDownloadKind.Data, () =>
        {
            var c = new ByteArrayContent(body);
            c.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(mediaType);
            return c;
        });
    }

    public string Url { get; }
    public string Method => m_Method.Method;
    public WebDownloadKind Kind { get; }

    /// <summary>Head bytes skipped before a downloaded bundle.</summary>
    public long BundleHeadSize { get; private init; }

    /// <summary>
    /// Seconds the request may take, from the moment its server has a free connection slot, before it fails with a
    /// time-out; 0 or less leaves the HTTP service's own limits (connect, and a pause without a received byte).
    /// Default 60.
    /// </summary>
    public int TimeoutSeconds { get; set; } = 60;

    /// <summary>Sets a request header (before <see cref="Send"/>).</summary>
    public void SetRequestHeader(string name, string value) => m_Headers[name] = value;

    // Results: written on the main thread only.

    /// <summary>True once the request has finished, well or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The HTTP status of the answer (200 for a file read), or 0 when none came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed, or none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer never came (connection, time-out, missing file, cancellation).</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>An answer came with an HTTP error status (400 and above).</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The answer's bytes (also on an HTTP error: the error page), or none.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The answer as UTF-8 text, a leading byte-order mark removed; empty when there is none.</summary>
    public string Text => Data is null ? "" : TextAsset.DecodeUtf8(Data);

    /// <summary>The decoded picture of a texture download.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The opened bundle of a bundle download (the caller owns it).</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Fraction of the answer received so far (0 until its size is known; updated on the main thread), readable from any thread.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
                return 1f;
            long expected = Interlocked.Read(ref m_Expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref m_Received) / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>Bytes of the answer received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref m_Received);

    /// <summary>Starts the request (once, on the main thread); the operation completes on the main thread with the results in place.</summary>
    public WebDownloadOperation Send()
    {
        if (m_Operation is not null)
            return m_Operation;
        m_Operation = new WebDownloadOperation(this);
        Track(this);
        if (Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) && uri.IsFile)
            StartFileRead(uri.LocalPath);
        else
            StartCall(uri);
        return m_Operation;
    }

    /// <summary>Cancels the request if it is still running; it then finishes with a network error "Request aborted".</summary>
    public void Abort()
    {
        m_Aborted = true;
        try
        {
            m_Cancel?.Cancel();
            m_Call?.Abort();
        }
        catch (ObjectDisposedException)
        {
            // ended meanwhile
        }
    }

    /// <summary>Releases the request, cancelling it when still running.</summary>
    public void Dispose()
    {
        Abort();
        Untrack(this);
    }

    public override string ToString() => $"{Method} {Url}";
}
