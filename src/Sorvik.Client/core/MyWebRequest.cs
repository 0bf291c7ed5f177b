// The client's HTTP request object: one request of the shared HTTP service as fields polled once per frame.
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Sorvik.Engine;

/// <summary>
/// HEAD, GET or POST (with or without a form), byte range, streamed body, time-outs, abort, response headers and
/// body; every way a request ends becomes one <see cref="error"/> text. Progress, streamed pieces and the completion
/// arrive on the main thread during the HTTP service's per-frame work; the object takes no lock and belongs to the
/// main thread. One object carries one request; its creator releases it with <see cref="Dispose"/>.
/// </summary>
public class MyWebRequest : IDisposable
{
    public delegate void OnRequestFinishedDelegate(MyWebRequest request);

    /// <summary>Seconds, applied when sent: above 0 sets the connect and the processing time-out; 0 leaves the client's.</summary>
    public double Timeout;
    public OnRequestFinishedDelegate? Callback;
    /// <summary>Percentage of the body received at the last progress report; 0 while the length is unknown.</summary>
    public float downloadProgress;
    public ulong downloadedBytes;
    public bool isDone;
    public bool isTimeOut;
    /// <summary>The body passed <see cref="MaxBodyBytes"/> (or the HTTP client's bound of bodies kept in memory).</summary>
    public bool isBodyTooLarge;
    /// <summary>Most body bytes read, applied when sent; 0 leaves the HTTP client's bound of bodies kept in memory.</summary>
    public long MaxBodyBytes;
    public string? error;
    public HttpCall m_Request;
    public MemoryStream? m_Stream;
    public byte[]? data;
    private Stream? m_Target;
    private Exception? m_TargetError;

    /// <summary>Creates the request (not sent). An address beginning "https:" gets a <see cref="CustomVerifier"/>.</summary>
    public MyWebRequest(Uri uri, HttpMethod method, HttpContent? form = null)
    {
        ArgumentNullException.ThrowIfNull(uri);
        m_Request = new HttpCall(uri, method) { Finished = OnRequestFinished };
        if (uri.OriginalString.StartsWith("https:", StringComparison.Ordinal)) m_Request.Verifier = new CustomVerifier();
        if (form != null) m_Request.Content = form;
    }

    public static MyWebRequest Head(Uri uri) => new(uri, HttpMethod.Head);
    public static MyWebRequest Head(string uri) => new(new Uri(uri), HttpMethod.Head);
    public static MyWebRequest Get(Uri uri) => new(uri, HttpMethod.Get);
    public static MyWebRequest Get(string uri) => new(new Uri(uri), HttpMethod.Get);
    public static MyWebRequest Post(Uri uri, HttpContent? form) => new(uri, HttpMethod.Post, form);
    public static MyWebRequest Post(string uri, HttpContent? form) => new(new Uri(uri), HttpMethod.Post, form);
    /// <summary>A POST without body.</summary>
    public static MyWebRequest Post(string uri) => new(new Uri(uri), HttpMethod.Post);

    /// <summary>Applies <see cref="Timeout"/>, subscribes to progress and hands the request to the HTTP client. Once.</summary>
    public void SendWebRequest() => Dispatch(null);

    /// <summary>
    /// As <see cref="SendWebRequest()"/>, but the request goes out on the network side as soon as the answer of
    /// <paramref name="predecessor"/> (a request to the same server, still running) has been read, over its
    /// connection; until then it waits as behind the per-server limit. Once, instead of <see cref="SendWebRequest()"/>.
    /// </summary>
    public void SendWebRequestAfter(MyWebRequest predecessor)
    {
        ArgumentNullException.ThrowIfNull(predecessor);
        Dispatch(predecessor);
    }

    private void Dispatch(MyWebRequest? predecessor)
    {
        if (Timeout > 0) m_Request.Timeout = Timeout;
        if (MaxBodyBytes > 0) m_Request.MaxBodyBytes = MaxBodyBytes;
        m_Request.ProgressChanged = OnProgress;
        if (m_Stream != null || m_Target != null)
        {
            m_Request.Streaming = true;
            m_Request.FragmentReceived = OnFragment;
        }
        if (predecessor != null) m_Request.SendAfter(predecessor.m_Request);
        else m_Request.Send();
    }

    /// <summary>Streams the body into a memory buffer of that initial capacity (0: a default buffer that grows). Before sending.</summary>
    public void SetSteamingMode(int size)
    {
        // The capacity is a hint: a size taken from a file list reserves no more than the service would.
        m_Stream = size > 0 ? new MemoryStream(Math.Min(size, HttpService.InitialBodyCapacityLimit)) : new MemoryStream();
    }

    /// <summary>
    /// Streams the body into <paramref name="target"/> (a file, a memory target) as it arrives, holding none of it
    /// here. A failed write aborts the request with the error "Write File Error:" and the exception's message. The
    /// stream stays the caller's. Before sending.
    /// </summary>
    public void SetStreamingTarget(Stream target)
    {
        m_Stream = null;
        m_Target = target ?? throw new ArgumentNullException(nameof(target));
    }

    /// <summary>Sets "Range" to "bytes={first}-{last}" (both included). Before sending.</summary>
    public void SetRangeHeader(long firstBytePos, long lastBytePos)
    {
        var headers = m_Request.Message.Headers;
        headers.Remove("Range");
        headers.TryAddWithoutValidation("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", firstBytePos, lastBytePos));
    }

    /// <summary>The first value of the named response header (response or content headers); none before the response.</summary>
    public string? GetResponseHeader(string name) => m_Request.HasResponse ? m_Request.GetHeader(name) : null;

    /// <summary>The body of a successful response; else, when streamed, a copy of what the buffer holds; else none.</summary>
    public byte[]? GetData()
    {
        if (data != null) return data;
        return m_Stream?.ToArray();
    }

    /// <summary>Ends the request as a time-out: <see cref="isTimeOut"/>, <see cref="error"/> "Time Out", then abort.</summary>
    public void Abort_TimeOut()
    {
        isTimeOut = true;
        error = "Time Out";
        m_Request.Abort();
    }

    public void Abort() => m_Request.Abort();

    /// <summary>Releases the HTTP client's request and what it holds.</summary>
    public void Dispose()
    {
        m_Request.Dispose();
        GC.SuppressFinalize(this);
    }

    private void OnProgress(HttpCall call, long received, long total)
    {
        downloadedBytes = (ulong)Math.Max(0, received);
        downloadProgress = total > 0 ? (float)received / total * 100f : 0f;
    }

    private void OnFragment(HttpCall call, byte[] piece)
    {
        if (m_Target == null)
        {
            m_Stream?.Write(piece, 0, piece.Length);
            return;
        }
        if (m_TargetError != null) return;
        try
        {
            m_Target.Write(piece, 0, piece.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            m_TargetError = e;
            m_Request.Abort();
        }
    }

    private void OnRequestFinished(HttpCall call)
    {
        isDone = true;
        if (m_TargetError != null) error = "Write File Error:" + m_TargetError.Message;
        if (error == null)
        {
            switch (call.State)
            {
                case HttpCallState.Finished:
                    if (call.StatusCode is >= 200 and <= 299 or 304)
                    {
                        data = call.Body;
                    }
                    else
                    {
                        var body = call.Body != null ? Encoding.UTF8.GetString(call.Body) : "";
                        error = string.Format(CultureInfo.InvariantCulture,
                            "Request finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}",
                            call.StatusCode, call.ReasonPhrase, body);
                    }
                    break;
                case HttpCallState.Error:
                    error = "Request Finished with Error! " + (call.Exception != null
                        ? call.Exception.Message + "\n" + call.Exception
                        : "No Exception");
                    break;
                case HttpCallState.Aborted:
                    error = "Request Aborted!";
                    break;
                case HttpCallState.ConnectionTimedOut:
                    isTimeOut = true;
                    error = "Connection Timed Out!";
                    break;
                case HttpCallState.TimedOut:
                    isTimeOut = true;
                    error = "Processing the request Timed Out!";
                    break;
                case HttpCallState.BodyTooLarge:
                    isBodyTooLarge = true;
                    error = string.Format(CultureInfo.InvariantCulture, "Body Too Large! More than {0} bytes", call.BodyBound);
                    break;
            }
        }
        Callback?.Invoke(this);
    }

    /// <summary>The certificate verifier of https requests: standard validation of the chain for the host.</summary>
    public class CustomVerifier : ICertificateVerifier
    {
        /// <summary>True only for a chain to a trusted root, within every validity period, naming the host.</summary>
        public bool IsValid(Uri serverUri, X509Certificate2[] certs) => CertificateCheck.Validate(serverUri, certs);
    }
}
