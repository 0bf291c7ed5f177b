// One HTTP call of the shared HTTP service: set up, send, poll or receive callbacks on the main thread.
using System.Threading.Channels;

namespace Sorvik.Engine;

/// <summary>
/// A request and, once it has ended, its outcome. Set the request up (headers through <see cref="Message"/>,
/// <see cref="Content"/>, <see cref="Timeout"/>, <see cref="Streaming"/>, callbacks) on the main thread, then
/// <see cref="Send"/> once. Every callback and every result field is delivered on the main thread during the
/// service's per-frame work: progress and fragments in order of arrival, then <see cref="Finished"/> exactly once.
/// A call is used by one owner, on the main thread; <see cref="Dispose"/> releases it.
/// </summary>
public sealed class HttpCall : IDisposable
{
    private readonly HttpService m_Service;
    private readonly CancellationTokenSource m_Cancel = new();
    private int m_CancelReason; // HttpCallState, set once from the main thread
    private bool m_Sent;
    private bool m_Disposed;

    // Written by the network side, published by volatile flags, read by the main thread.
    private double m_StartTime = double.NaN;
    private double m_LastActivity = double.NaN;
    private double m_ConnectStart = double.NaN;
    private long m_Received;
    private ResponseInfo? m_PendingResponse;
    private HttpCallState m_OutcomeState;
    private byte[]? m_OutcomeBody;
    private Exception? m_OutcomeException;
    private volatile bool m_BackgroundDone;

    private long m_ReportedReceived;
    private bool m_NoTask;

    public HttpCall(Uri uri, HttpMethod method) : this(HttpService.Shared, uri, method)
    {
    }

    public HttpCall(HttpService service, Uri uri, HttpMethod method)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(method);
        if (!uri.IsAbsoluteUri) throw new ArgumentException("an absolute address is needed: " + uri, nameof(uri));
        m_Service = service;
        Uri = uri;
        Message = new HttpRequestMessage(method, uri);
    }

    public Uri Uri { get; }

    /// <summary>The request message: add request headers here before sending.</summary>
    public HttpRequestMessage Message { get; }

    /// <summary>The request body, or none.</summary>
    public HttpContent? Content
    {
        get => Message.Content;
        set => Message.Content = value;
    }

    /// <summary>
    /// Seconds; above 0 both the connect time-out and the time-out of the whole call (counted from the moment it
    /// gets its connection slot); 0 or less leaves the service's defaults.
    /// </summary>
    public double Timeout { get; set; }

    /// <summary>The body goes to <see cref="FragmentReceived"/> piece by piece and is not kept in <see cref="Body"/>.</summary>
    public bool Streaming { get; set; }

    /// <summary>
    /// Most body bytes the call reads; past it reading stops and the call ends as <see cref="HttpCallState.BodyTooLarge"/>
    /// (also at once when the response announces a longer body). 0 or less: a body kept in memory is bound by
    /// <see cref="HttpService.DefaultMaxBodyBytes"/>, a streamed one is not bound.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>The bound that applies to this call's body; 0 for none.</summary>
    public long BodyBound => MaxBodyBytes > 0 ? MaxBodyBytes : Streaming ? 0 : m_Service.DefaultMaxBodyBytes;

    /// <summary>The certificate hook of an https call; none uses <see cref="CertificateCheck.Standard"/>.</summary>
    public ICertificateVerifier? Verifier { get; set; }

    /// <summary>(call, bytes of the body received so far, body length or -1 when unknown).</summary>
    public Action<HttpCall, long, long>? ProgressChanged { get; set; }

    /// <summary>One streamed piece of the body; the array belongs to the receiver.</summary>
    public Action<HttpCall, byte[]>? FragmentReceived { get; set; }

    /// <summary>Called once when the call has ended, whatever the outcome.</summary>
    public Action<HttpCall>? Finished { get; set; }

    public HttpCallState State { get; private set; } = HttpCallState.Initial;

    /// <summary>True once the call has ended (<see cref="Finished"/> has been or is being called).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Response status, 0 before the response has arrived.</summary>
    public int StatusCode { get; private set; }

    public string ReasonPhrase { get; private set; } = "";

    /// <summary>HTTP version of the response, 0.0 before the response has arrived.</summary>
    public Version ResponseVersion { get; private set; } = new(0, 0);

    /// <summary>True once the response headers have arrived.</summary>
    public bool HasResponse { get; private set; }

    /// <summary>The whole body of a finished call that was not streamed (also for error statuses).</summary>
    public byte[]? Body { get; private set; }

    /// <summary>The failure of a call that ended in <see cref="HttpCallState.Error"/>.</summary>
    public Exception? Exception { get; private set; }

    public long ReceivedBytes { get; private set; }

    /// <summary>True while the call is opening its own connection (read from any thread; for diagnostics).</summary>
    public bool IsConnecting => !double.IsNaN(Volatile.Read(ref m_ConnectStart));

    /// <summary>Body length from the response headers, -1 when unknown.</summary>
    public long TotalBytes { get; private set; } = -1;

    /// <summary>The response headers and the content headers, keyed ignoring case; empty before the response.</summary>
    public IReadOnlyDictionary<string, string[]> ResponseHeaders { get; private set; } = ResponseInfo.NoHeaders;

    /// <summary>
    /// The first value of a response header, searched in the response headers and then in the content headers
    /// (where "Content-Length" and "Content-Type" live); none before the response or when absent.
    /// </summary>
    public string? GetHeader(string name)
    {
        if (name == null) return null;
        return ResponseHeaders.TryGetValue(name, out var values) && values.Length > 0 ? values[0] : null;
    }

    /// <summary>Hands the call to the service. Once per call.</summary>
    public void Send() => Send(null);

    /// <summary>
    /// Sends the call behind <paramref name="predecessor"/> (a call of the same server, sent and not yet ended): it
    /// stays queued until the predecessor's answer has been read in full and then goes out at once, on the network
    /// side, over the connection and the per-server slot the predecessor frees, so that the connection never waits
    /// for the main thread's next frame. When the predecessor ends otherwise (an error, an abort, another server)
    /// the call is sent as by <see cref="Send()"/> at that moment. Once per call, instead of <see cref="Send()"/>.
    /// </summary>
    public void SendAfter(HttpCall predecessor)
    {
        ArgumentNullException.ThrowIfNull(predecessor);
        Send(predecessor);
    }

    private void Send(HttpCall? predecessor)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Sent) throw new InvalidOperationException("an HTTP call is sent once; create a new one to try again");
        m_Sent = true;
        if (CancelReason == HttpCallState.Aborted) m_NoTask = true; // aborted before sending: never touches the network
        else State = HttpCallState.Queued;
        if (Streaming) Fragments = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(64) { SingleReader = true, SingleWriter = true });
        m_Service.Start(this, predecessor);
    }

    /// <summary>Ends a running call as <see cref="HttpCallState.Aborted"/>; nothing once it has ended.</summary>
    public void Abort() => CancelWith(HttpCallState.Aborted);

    /// <summary>Stops the call without further callbacks and releases the request and what it holds.</summary>
    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        CancelWith(HttpCallState.Aborted);
        Body = null;
        ProgressChanged = null;
        FragmentReceived = null;
        Finished = null;
        if (!m_Sent) Release();
    }

    // ---- service side ------------------------------------------------------------------------------------------

    // The call to send once this one's network side ends; guarded by m_ChainLock, closed when this one has ended.
    private readonly object m_ChainLock = new();
    private HttpCall? m_Successor;
    private bool m_ChainClosed;

    /// <summary>Registers the call that follows this one; false when this one has ended already (send it now).</summary>
    internal bool TryChain(HttpCall successor)
    {
        lock (m_ChainLock)
        {
            if (m_ChainClosed || m_NoTask || m_Successor != null) return false;
            m_Successor = successor;
            return true;
        }
    }

    /// <summary>Network side, once when this call's work ends: the call that follows it, if any.</summary>
    internal HttpCall? CloseChain()
    {
        lock (m_ChainLock)
        {
            m_ChainClosed = true;
            var next = m_Successor;
            m_Successor = null;
            return next;
        }
    }

    internal CancellationToken CancelToken => m_Cancel.Token;
    internal Channel<byte[]>? Fragments { get; private set; }
    internal bool HasNoTask => m_NoTask;
    internal HttpCallState CancelReason => (HttpCallState)Volatile.Read(ref m_CancelReason);
    private bool IsProcessingStarted => !double.IsNaN(Volatile.Read(ref m_StartTime));

    // Main thread. The first reason wins; the network side sees it after the cancellation.
    private void CancelWith(HttpCallState reason)
    {
        if (IsDone) return;
        if (Interlocked.CompareExchange(ref m_CancelReason, (int)reason, (int)HttpCallState.Initial) != (int)HttpCallState.Initial) return;
        if (m_Sent && !m_NoTask) m_Cancel.Cancel();
    }

    internal void BeginProcessing(double now)
    {
        Volatile.Write(ref m_LastActivity, now);
        Volatile.Write(ref m_StartTime, now);
    }

    internal void Touch(double now) => Volatile.Write(ref m_LastActivity, now);
    internal void ConnectStarted(double now) => Volatile.Write(ref m_ConnectStart, now);
    internal void ConnectEnded() => Volatile.Write(ref m_ConnectStart, double.NaN);
    internal void AddReceived(int n) => Interlocked.Add(ref m_Received, n);

    internal void PublishResponse(HttpResponseMessage response) => Volatile.Write(ref m_PendingResponse, new ResponseInfo(response));

    // Network side, before MarkBackgroundDone.
    internal void PublishOutcome(HttpCallState state, byte[]? body, Exception? exception)
    {
        m_OutcomeState = state;
        m_OutcomeBody = body;
        m_OutcomeException = exception;
    }

    internal void MarkBackgroundDone() => m_BackgroundDone = true;

    // Main thread, once per frame: delivers what arrived; true when the call has ended and needs no more frames.
    internal bool Tick(double now)
    {
        if (IsDone) return true;
        if (m_Disposed)
        {
            if (!m_NoTask && !m_BackgroundDone) return false; // the network side still holds the request
            IsDone = true;
            Release();
            return true;
        }
        if (m_NoTask)
        {
            Deliver(HttpCallState.Aborted, null, null);
            return true;
        }
        if (State == HttpCallState.Queued && IsProcessingStarted) State = HttpCallState.Processing;
        bool backgroundDone = m_BackgroundDone; // read first: everything published before it is visible below
        ApplyResponse();
        DrainFragments();
        ReportProgress();
        if (backgroundDone)
        {
            Deliver(m_OutcomeState, m_OutcomeBody, m_OutcomeException);
            return true;
        }
        CheckTimeouts(now);
        return false;
    }

    private void ApplyResponse()
    {
        var info = Volatile.Read(ref m_PendingResponse);
        if (info == null || HasResponse) return;
        HasResponse = true;
        StatusCode = info.StatusCode;
        ReasonPhrase = info.ReasonPhrase;
        ResponseVersion = info.Version;
        ResponseHeaders = info.Headers;
        TotalBytes = info.ContentLength;
    }

    private void DrainFragments()
    {
        var channel = Fragments;
        if (channel == null) return;
        // Only what is queued now: a fast sender refills the queue while it is read, and the frame must end.
        for (int n = channel.Reader.Count; n > 0 && channel.Reader.TryRead(out var piece); n--)
        {
            if (m_Disposed) continue;
            FragmentReceived?.Invoke(this, piece);
        }
    }

    private void ReportProgress()
    {
        long received = Interlocked.Read(ref m_Received);
        if (received == m_ReportedReceived) return;
        m_ReportedReceived = received;
        ReceivedBytes = received;
        ProgressChanged?.Invoke(this, received, TotalBytes);
    }

    private void CheckTimeouts(double now)
    {
        if (CancelReason != HttpCallState.Initial) return;
        double start = Volatile.Read(ref m_StartTime);
        if (double.IsNaN(start)) return; // waiting for a slot of its server: no clock runs yet
        double connectStart = Volatile.Read(ref m_ConnectStart);
        bool connecting = !double.IsNaN(connectStart);
        if (Timeout > 0)
        {
            if (now - start >= Timeout) CancelWith(connecting ? HttpCallState.ConnectionTimedOut : HttpCallState.TimedOut);
            return;
        }
        if (connecting && now - connectStart >= m_Service.DefaultConnectTimeout)
            CancelWith(HttpCallState.ConnectionTimedOut);
        else if (!connecting && now - Volatile.Read(ref m_LastActivity) >= m_Service.DefaultIdleTimeout)
            CancelWith(HttpCallState.TimedOut);
    }

    private void Deliver(HttpCallState state, byte[]? body, Exception? exception)
    {
        IsDone = true;
        State = state;
        Body = body;
        Exception = exception;
        Release();
        var finished = Finished;
        Finished = null;
        finished?.Invoke(this);
    }

    // Once the network side has let go: the request message, its content and the cancellation source.
    private void Release()
    {
        Message.Dispose();
        m_Cancel.Dispose();
    }

    private sealed class ResponseInfo
    {
        public static readonly IReadOnlyDictionary<string, string[]> NoHeaders =
            new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);

        public readonly int StatusCode;
        public readonly string ReasonPhrase;
        public readonly Version Version;
        public readonly IReadOnlyDictionary<string, string[]> Headers;
        public readonly long ContentLength;

        public ResponseInfo(HttpResponseMessage response)
        {
            StatusCode = (int)response.StatusCode;
            ReasonPhrase = response.ReasonPhrase ?? "";
            Version = response.Version;
            var headers = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers.TryAdd(h.Key, h.Value.ToArray());
            foreach (var h in response.Content.Headers) headers.TryAdd(h.Key, h.Value.ToArray());
            Headers = headers;
            ContentLength = response.Content.Headers.ContentLength ?? -1;
        }
    }
}
