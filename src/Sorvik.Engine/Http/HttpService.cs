// The process's one HTTP client: connection pool, per-server gate, time-outs, certificate hook, main-thread delivery.
using System.Diagnostics;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Sorvik.Engine;

/// <summary>
/// Every HTTP call of the process goes through <see cref="Shared"/>. Calls run on thread-pool threads; their
/// progress, streamed fragments and completion are delivered on the main thread by the service's per-frame work
/// (posted through the main-thread queue each frame while calls are alive). Settings may be changed at any time from
/// the main thread and apply to calls that start afterwards (the per-server limit also to waiting calls).
/// </summary>
#pragma warning disable CA1001 // one client for the whole process: it lives until the process ends
public sealed class HttpService
#pragma warning restore CA1001
{
    /// <summary>Connections the pool may open to one server at most; the per-server gate keeps below it.</summary>
    public const int ProcessConnectionLimit = 512;

    /// <summary>Largest buffer reserved up front for a body, whatever length the server announces.</summary>
    public const int InitialBodyCapacityLimit = 16 * 1024 * 1024;

#pragma warning disable RS0030 // completions and stall checks run off the main thread, where the frame clocks do not tick
    private static readonly Stopwatch s_Watch = Stopwatch.StartNew();
    private static double WatchSeconds() => s_Watch.Elapsed.TotalSeconds;
#pragma warning restore RS0030
    internal static readonly HttpRequestOptionsKey<HttpCall> CallKey = new("Sorvik.HttpCall");

    public static HttpService Shared { get; } = new();


    private readonly HttpClient m_Client;
    private readonly HostGate m_Gate = new(6);
    private readonly List<HttpCall> m_Active = new(); // main thread only
    private EngineHost? m_PumpHost;
    private bool m_PumpPosted;
    private Func<double> m_TimeSource = WatchSeconds;

    private HttpService()
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = ProcessConnectionLimit,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            // Redirects are followed here, hop by hop, so that every address of the chain meets the hop rule.
            AllowAutoRedirect = false,
            ConnectCallback = ConnectAsync,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = CheckCertificate;
#pragma warning disable RS0030 // this is the one HTTP service: its client is the process's only one
        m_Client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
#pragma warning restore RS0030
    }

    /// <summary>
    /// Calls that may run at once against one server (scheme, host and port); changeable while running: raising it
    /// admits waiting calls at once. Default 6.
    /// </summary>
    public int MaxConnectionsPerServer
    {
        get => m_Gate.Limit;
        set => m_Gate.Limit = value;
    }

    /// <summary>Redirect hops a call follows at most; one more ends it as an error. Default 10.</summary>
    public int MaxRedirects { get; set; } = 10;

    /// <summary>
    /// Bound in bytes of a body kept in memory (a call that is not streamed and sets no bound of its own); past it the
    /// call ends as <see cref="HttpCallState.BodyTooLarge"/>. Default 256 MiB: room for the largest web bundle, while
    /// the configuration, file lists and texts set tighter bounds of their own.
    /// </summary>
    public long DefaultMaxBodyBytes { get; set; } = 256L << 20;

    /// <summary>Connect time-out in seconds of a call without a time-out of its own. Default 20.</summary>
    public double DefaultConnectTimeout { get; set; } = 20;

    /// <summary>
    /// Seconds a call without a time-out of its own may go without receiving anything before it times out. Default 60.
    /// </summary>
    public double DefaultIdleTimeout { get; set; } = 60;

    /// <summary>
    /// The clock of the time-outs, in seconds; real time by default. Tests put a manual clock here. Read from any
    /// thread.
    /// </summary>
    public Func<double> TimeSource
    {
        get => m_TimeSource;
        set => m_TimeSource = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Calls sent and not yet delivered as ended (main thread).</summary>
    public int ActiveCount => m_Active.Count;

    /// <summary>Calls of the server of <paramref name="uri"/> running now and waiting for a slot.</summary>
    public (int running, int waiting) GateState(Uri uri) => (m_Gate.RunningFor(HostKey(uri)), m_Gate.WaitingFor(HostKey(uri)));

    internal double Now => m_TimeSource();

    internal static string HostKey(Uri uri) => uri.Scheme + "://" + uri.IdnHost + ":" + uri.Port;

    // Main thread: the call is sent.
    internal void Start(HttpCall call, HttpCall? predecessor = null)
    {
        m_Active.Add(call);
        EnsurePump();
        if (call.HasNoTask) return; // ends at the next delivery without touching the network
        if (predecessor != null && predecessor.TryChain(call)) return; // sent when the predecessor's work ends
        _ = Task.Run(() => RunAsync(call, null));
    }

    private void EnsurePump()
    {
        var host = EngineHost.Current;
        if (m_PumpPosted && ReferenceEquals(m_PumpHost, host)) return;
        m_PumpPosted = true;
        m_PumpHost = host;
        MainThread.Post(Pump);
    }

    // Main thread, once per frame while calls are alive.
    private void Pump()
    {
        m_PumpPosted = false;
        if (m_Active.Count == 0) return;
        double now = Now;
        var calls = m_Active.ToArray();
        foreach (var call in calls)
        {
            bool ended;
            try { ended = call.Tick(now); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                ended = call.IsDone;
            }
            if (ended) m_Active.Remove(call);
        }
        if (m_Active.Count > 0) EnsurePump();
    }

    // Network side of one call. A call that follows a predecessor over its connection gets the predecessor's slot.
    private async Task RunAsync(HttpCall call, IDisposable? heldSlot)
    {
        var cancel = call.CancelToken;
        IDisposable? slot = heldSlot;
        HttpResponseMessage? response = null;
        var hops = new List<HttpRequestMessage>();
        bool clean = false;
        try
        {
            slot ??= await m_Gate.EnterAsync(HostKey(call.Uri), cancel).ConfigureAwait(false);
            cancel.ThrowIfCancellationRequested();
            call.BeginProcessing(Now);
            var message = call.Message;
            message.Options.Set(CallKey, call);
            while (true)
            {
                response = await m_Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
                call.Touch(Now);
                var next = RedirectOf(message, response);
                if (next == null) break;
                if (hops.Count >= MaxRedirects) throw new HttpRequestException("more than " + MaxRedirects + " redirects, last to " + next.RequestUri);
                response.Dispose();
                response = null;
                hops.Add(next);
                message = next;
            }
            call.PublishResponse(response);
            long bound = call.BodyBound;
            MemoryStream? body = null;
            bool tooLarge = false;
            if (message.Method != HttpMethod.Head)
            {
                long? length = response.Content.Headers.ContentLength;
                if (bound > 0 && length > bound)
                {
                    tooLarge = true;
                }
                else
                {
                    // The announced length is only a hint: the buffer grows with the bytes that really arrive.
                    if (!call.Streaming)
                        body = length is > 0 ? new MemoryStream((int)Math.Min(length.Value, InitialBodyCapacityLimit)) : new MemoryStream();
                    await using var input = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                    var buffer = new byte[64 * 1024];
                    long received = 0;
                    int n;
                    while ((n = await input.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                    {
                        call.Touch(Now);
                        if (bound > 0 && received + n > bound)
                        {
                            // Only what fits the bound is passed on; the rest is never read.
                            n = (int)(bound - received);
                            tooLarge = true;
                        }
                        if (n > 0)
                        {
                            if (body != null) body.Write(buffer, 0, n);
                            else await call.Fragments!.Writer.WriteAsync(buffer.AsSpan(0, n).ToArray(), cancel).ConfigureAwait(false);
                            call.AddReceived(n);
                            received += n;
                        }
                        if (tooLarge) break;
                    }
                }
            }
            if (tooLarge)
            {
                EngineLog.Warning("HTTP body of " + message.RequestUri + " is larger than its bound of " + bound + " bytes: reading stopped");
                call.PublishOutcome(HttpCallState.BodyTooLarge, null, null);
            }
            else
            {
                call.PublishOutcome(HttpCallState.Finished, body?.ToArray(), null);
                clean = true;
            }
        }
        catch (Exception e)
        {
            var reason = call.CancelReason;
            if (reason != HttpCallState.Initial) call.PublishOutcome(reason, null, null);
            else call.PublishOutcome(HttpCallState.Error, null, e);
        }
        finally
        {
            response?.Dispose();
            foreach (var hop in hops) hop.Dispose();
            call.Fragments?.Writer.TryComplete();
            var next = call.CloseChain();
            if (next != null && clean && slot != null && HostKey(next.Uri) == HostKey(call.Uri))
            {
                // The answer was read in full, so its connection is back in the pool: the next call takes it (and
                // the slot) now.
                _ = RunAsync(next, slot);
            }
            else
            {
                slot?.Dispose();
                if (next != null) _ = Task.Run(() => RunAsync(next, null));
            }
            call.MarkBackgroundDone();
        }
    }

    /// <summary>
    /// The request of the next hop when <paramref name="response"/> redirects (301, 302, 303, 307, 308 with a
    /// "Location"), else none. 303, and 301 or 302 of a POST, continue as a GET without body; the others repeat the
    /// method, headers and body. Throws when the hop's address breaks <see cref="IsAllowedRedirect"/>.
    /// </summary>
    private static HttpRequestMessage? RedirectOf(HttpRequestMessage request, HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        if (status is not (301 or 302 or 303 or 307 or 308)) return null;
        var location = response.Headers.Location;
        if (location == null) return null;
        var target = location.IsAbsoluteUri ? location : new Uri(request.RequestUri!, location);
        if (!IsAllowedRedirect(request.RequestUri!, target, out var reason))
            throw new HttpRequestException("redirect refused: " + reason);
        bool toGet = status == 303 ? request.Method != HttpMethod.Head : (status is 301 or 302 && request.Method == HttpMethod.Post);
        var next = new HttpRequestMessage(toGet ? HttpMethod.Get : request.Method, target) { Version = request.Version };
        foreach (var h in request.Headers)
        {
            if (!h.Key.Equals("Host", StringComparison.OrdinalIgnoreCase) && !h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase))
                next.Headers.TryAddWithoutValidation(h.Key, h.Value);
        }

        if (!toGet) next.Content = request.Content;
        foreach (var option in request.Options) ((IDictionary<string, object?>)next.Options)[option.Key] = option.Value;
        return next;
    }

    /// <summary>
    /// The rule of every redirect hop: to https, or to plain http only on a loopback host (an address off this machine
    /// is never reached unauthenticated through a redirect, whatever the first address was).
    /// </summary>
    public static bool IsAllowedRedirect(Uri from, Uri to, out string reason)
    {
        if (to.Scheme == Uri.UriSchemeHttps || (to.Scheme == Uri.UriSchemeHttp && to.IsLoopback))
        {
            reason = "";
            return true;
        }
        reason = "from " + from.GetLeftPart(UriPartial.Authority) + " to " + to.GetLeftPart(UriPartial.Authority)
            + ": plain http is allowed only to a loopback host";
        return false;
    }

    // Thread pool: opens the TCP connection of a call; the call's own cancellation (abort, time-out) ends it.
    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        context.InitialRequestMessage.Options.TryGetValue(CallKey, out var call);
        using var linked = call != null ? CancellationTokenSource.CreateLinkedTokenSource(cancel, call.CancelToken) : null;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        call?.ConnectStarted(Now);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, linked?.Token ?? cancel).ConfigureAwait(false);
            return new QuickAckStream(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        finally
        {
            call?.ConnectEnded();
        }
    }

    // Network thread, during the TLS handshake.
    private static bool CheckCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate == null) return false;
        Uri? uri = null;
        ICertificateVerifier? verifier = null;
        if (sender is HttpRequestMessage request)
        {
            uri = request.RequestUri;
            if (request.Options.TryGetValue(CallKey, out var call)) verifier = call.Verifier;
        }
        else if (sender is SslStream ssl && !string.IsNullOrEmpty(ssl.TargetHostName))
        {
            uri = new Uri("https://" + ssl.TargetHostName + "/");
        }
        if (uri == null) return false;
        var certs = new List<X509Certificate2> { certificate as X509Certificate2 ?? new X509Certificate2(certificate) };
        if (chain != null)
        {
            foreach (var element in chain.ChainElements)
            {
                if (!element.Certificate.RawDataMemory.Span.SequenceEqual(certs[0].RawDataMemory.Span))
                    certs.Add(element.Certificate);
            }
        }

        return (verifier ?? CertificateCheck.Standard).IsValid(uri, certs.ToArray());
    }
}
