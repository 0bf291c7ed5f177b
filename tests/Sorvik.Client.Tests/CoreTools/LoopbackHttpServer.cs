// A small HTTP server on 127.0.0.1 with a free port, for tests of the HTTP request object.
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Sorvik.Client.Tests.CoreTools;

/// <summary>
/// Serves each request through <see cref="Handler"/> on a thread-pool thread and records what it received. A handler
/// that never answers leaves the request hanging until the server is disposed.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener m_Listener;
    private readonly CancellationTokenSource m_Stop = new();

    public sealed record Received(string Method, string Path, WebHeaderCollection Headers, byte[] Body);

    public LoopbackHttpServer(Func<HttpListenerContext, Received, Task> handler)
    {
        Handler = handler;
        // HttpListener needs a fixed port in its prefix, and another process can take the probed
        // one before Start. Five failures lead to a new port; the sixth is thrown.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
            try
            {
                listener.Start();
                m_Listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port;
    public Func<HttpListenerContext, Received, Task> Handler { get; set; }
    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>
    /// The port is released before it is returned, so nothing reserves it. That also makes it
    /// useful as an address where nobody listens.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Aborting the listener in Dispose makes this wait throw, which ends the loop.
            try { context = await m_Listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Each request gets its own task, so a handler that hangs does not stop later requests
            // from being accepted.
            _ = Task.Run(async () =>
            {
                var body = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(body);
                var received = new Received(context.Request.HttpMethod, context.Request.Url!.AbsolutePath,
                    (WebHeaderCollection)context.Request.Headers, body.ToArray());
                // Recorded once the body is complete but before the handler runs, so a test can
                // wait for the arrival of a request that is never answered.
                Requests.Enqueue(received);
                // A failing handler drops the connection, so the client sees an error instead of
                // waiting.
                try { await Handler(context, received); }
                catch (Exception) { try { context.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        try { m_Listener.Abort(); } catch (Exception) { }
    }
}
