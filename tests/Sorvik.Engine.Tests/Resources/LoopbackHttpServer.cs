// A minimal HTTP/1.1 server on 127.0.0.1 (free port) for web download tests: fixed answers by path, requests recorded.
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sorvik.Engine.Tests.Resources;

/// <summary>
/// Answers HTTP requests from a table of fixed responses so that download tests need no outside
/// network. The constructor starts listening and leaves AcceptLoop running in the background; it
/// hands each connection to its own Serve task, which reads one request, records it in Requests,
/// answers and closes. m_Stop ends all of these tasks on Dispose. The route table and Silent are
/// plain collections read by those tasks, so fill them before sending requests.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; BaseUrl reads the real one from the listener after
    /// Start.
    /// </summary>
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Dictionary<string, (int Status, string Type, byte[] Body)> m_Routes = new();

    public LoopbackHttpServer()
    {
        m_Listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}";

    /// <summary>Requests received: method, path, content type, body.</summary>
    public ConcurrentQueue<(string Method, string Path, string ContentType, byte[] Body)> Requests { get; } = new();

    /// <summary>Paths that never answer (the connection stays open until the client gives up).</summary>
    public HashSet<string> Silent { get; } = new();

    /// <summary>
    /// The path must equal the request target exactly, query string included; routing the same path
    /// again replaces the answer.
    /// </summary>
    public void Route(string path, int status, string type, byte[] body) => m_Routes[path] = (status, type, body);

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception)
            {
                // Cancellation and a stopped listener both arrive here as exceptions and end the
                // loop.
                return;
            }
            // Not awaited, so a connection kept silent does not hold up the next one.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream s = client.GetStream();
                var head = new List<byte>();
                // Reads byte by byte so that nothing of the body is consumed together with the
                // head.
                while (!EndsWithBlankLine(head))
                {
                    int b = s.ReadByte();
                    if (b < 0) return;
                    head.Add((byte)b);
                }
                string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
                string[] first = lines[0].Split(' ');
                var headers = lines.Skip(1).Where(l => l.Contains(':'))
                    .ToDictionary(l => l[..l.IndexOf(':')].Trim().ToLowerInvariant(), l => l[(l.IndexOf(':') + 1)..].Trim());
                int length = headers.TryGetValue("content-length", out string? cl) ? int.Parse(cl) : 0;
                var body = new byte[length];
                int read = 0;
                // TCP may deliver the body in pieces, so reading goes on until the declared length
                // is reached or the client closes.
                while (read < length)
                {
                    int n = await s.ReadAsync(body.AsMemory(read), m_Stop.Token);
                    if (n == 0) break;
                    read += n;
                }
                // Recorded before answering, so a client that has its response can already find
                // its request here; silent paths are recorded too.
                Requests.Enqueue((first[0], first[1], headers.GetValueOrDefault("content-type", ""), body));
                if (Silent.Contains(first[1]))
                {
                    // Holds the connection until Dispose cancels the token.
                    await Task.Delay(Timeout.Infinite, m_Stop.Token);
                    return;
                }
                (int status, string type, byte[] answer) = m_Routes.TryGetValue(first[1], out var r) ? r : (404, "text/plain", "no such page"u8.ToArray());
                string reason = status == 200 ? "OK" : status == 404 ? "Not Found" : "Error";
                byte[] top = Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n");
                await s.WriteAsync(top, m_Stop.Token);
                await s.WriteAsync(answer, m_Stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the server stops: nothing to answer.
            }
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
