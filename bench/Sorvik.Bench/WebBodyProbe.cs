// Peak managed memory while a hostile server on loopback sends bodies far beyond what the client reads into memory:
// a 1 GiB file list, a 100 MB configuration answer, a list of 10 million lines. Called by a suite; prints nothing.
using System.Net;
using System.Net.Sockets;
using System.Text;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Bench;

public static class WebBodyProbe
{
    /// <summary>What <see cref="Measure"/> found: the most managed memory held above the start, and the bound that applies.</summary>
    public readonly record struct Result(string Case, long PeakBytes, long BoundBytes, long BodyBytes, string Outcome)
    {
        public bool Bounded => PeakBytes <= BoundBytes;
    }

    /// <summary>
    /// Runs the three cases on a headless host (a temporary data root) with the client's default bounds, each against
    /// a server on 127.0.0.1 (free port) that streams its body without a length (so the bound is met while streaming):
    /// "files-1g", the update server's file list read into memory (1 GiB of list lines); "config-100m", the server
    /// configuration answer (100 MB); "list-10m-lines", a file list of 10 million short lines read and then parsed.
    /// The managed heap above its size before each case is sampled every frame and after a full collection at the end;
    /// <see cref="Result.BoundBytes"/> is the body bound of the case plus what the parsed entries may take. Must not
    /// run while another host is current.
    /// </summary>
    public static IReadOnlyList<Result> Measure() => Measure(null);

    /// <summary>As <see cref="Measure()"/>, for the one case of that name (all three when none is named).</summary>
    public static IReadOnlyList<Result> Measure(string? only)
    {
        string data = Path.Combine(Path.GetTempPath(), "sorvik-bench-body-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataRoot = data });
            host.Clock.FrameDelta = 1.0 / 60.0;
            var cases = new (string Name, Func<Result> Run)[]
            {
                ("files-1g", () => FileList(host, "files-1g", 1L << 30)),
                ("config-100m", () => Config(host, "config-100m", 100L << 20)),
                ("list-10m-lines", () => FileList(host, "list-10m-lines", 10_000_000L * 6)),
            };
            return cases.Where(c => only is null || c.Name == only).Select(c => c.Run()).ToArray();
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static Result FileList(HeadlessHost host, string name, long bodyBytes)
    {
        using var server = new StreamingServer(bodyBytes);
        long before = GC.GetTotalMemory(true);
        long peak = 0;
        var download = new DownloadManager.DownloadFile(AppConst.UpdateThreadNum);
        download.SetAddUrl(new List<string> { server.Url });
        download.StartDownload("files.txt");
        bool done = false;
        Pump(host, ref peak, before, () => done = done || download.Check() || download.m_IsFail);
        string outcome = download.m_IsFail ? "refused: " + download.m_error : "read";
        if (!download.m_IsFail)
        {
            // Read in full (only when within the bound): parsed as step 100 would.
            try
            {
                UpdateManager.GetResourceDataByFile(FileTool.GetUTF8String(download.GetData()), new Dictionary<string, UpdateManager.ResourceData>());
            }
            catch (FormatException e)
            {
                outcome = "damaged list: " + e.Message;
            }
            peak = Math.Max(peak, GC.GetTotalMemory(false) - before);
        }
        download.Dispose();
        // The body bound, its text and the entries a list of that bound may hold (about 200 bytes each).
        long bound = AppConst.WebFileMaxBytes * 4 + (long)AppConst.FileListMaxEntries * 200;
        return new Result(name, peak, bound, bodyBytes, outcome);
    }

    private static Result Config(HeadlessHost host, string name, long bodyBytes)
    {
        using var server = new StreamingServer(bodyBytes);
        long before = GC.GetTotalMemory(true);
        long peak = 0;
        var request = MyWebRequest.Post(server.Url + "server_config");
        request.MaxBodyBytes = AppConst.ServerConfigMaxBytes;
        request.SendWebRequest();
        Pump(host, ref peak, before, () => request.isDone);
        string outcome = request.error ?? "read";
        request.Dispose();
        return new Result(name, peak, AppConst.ServerConfigMaxBytes * 3, bodyBytes, outcome);
    }

    // Frames until the condition holds (at most two minutes of wall clock), sampling the managed heap each frame.
    private static void Pump(HeadlessHost host, ref long peak, long before, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromMinutes(2))
        {
            host.RunFrames(1);
            peak = Math.Max(peak, GC.GetTotalMemory(false) - before);
            Thread.Sleep(1);
        }
        peak = Math.Max(peak, GC.GetTotalMemory(false) - before);
    }

    /// <summary>
    /// Answers every request on 127.0.0.1 with status 200 and no length: HEAD with the headers alone, anything else
    /// with list lines ("a|b|1") up to the body size or until the client closes.
    /// </summary>
    private sealed class StreamingServer : IDisposable
    {
        private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
        private readonly long m_BodyBytes;
        private readonly CancellationTokenSource m_Stop = new();

        public StreamingServer(long bodyBytes)
        {
            m_BodyBytes = bodyBytes;
            m_Listener.Start();
            Url = "http://127.0.0.1:" + ((IPEndPoint)m_Listener.LocalEndpoint).Port + "/";
            _ = Task.Run(Accept);
        }

        public string Url { get; }

        private async Task Accept()
        {
            while (!m_Stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var head = new StringBuilder();
                    var one = new byte[1];
                    while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, m_Stop.Token) == 1)
                        head.Append((char)one[0]);
                    var answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(answer, m_Stop.Token);
                    if (head.ToString().StartsWith("HEAD ", StringComparison.Ordinal)) return;
                    var chunk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("a|b|1\n", 64 * 1024 / 6)));
                    for (long sent = 0; sent < m_BodyBytes; sent += chunk.Length)
                        await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, m_BodyBytes - sent)), m_Stop.Token);
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
                {
                    // the client stopped reading
                }
            }
        }

        public void Dispose()
        {
            m_Stop.Cancel();
            m_Listener.Stop();
        }
    }
}
