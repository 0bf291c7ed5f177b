// An update mirror on 127.0.0.1 (free port) serving a folder: HEAD with size and ranges, GET whole or by byte range,
// and the faults a real mirror shows (stalling mid-body, a body of the wrong size, corrupted bytes, no ranges).
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Sorvik.Client.Tests.CoreTools;

namespace Sorvik.Client.Tests.Update;

internal sealed class TestMirror : IDisposable
{
    private readonly LoopbackHttpServer m_Server;
    private readonly TaskCompletionSource m_Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentDictionary<string, int> m_GetCount = new(StringComparer.Ordinal);
    private int m_Stalled;
    private int m_Active;
    private int m_StallBudget = int.MaxValue;

    /// <summary>Serves the files below <paramref name="root"/> at their relative paths (URL-decoded).</summary>
    public TestMirror(string root)
    {
        Root = root;
        m_Server = new LoopbackHttpServer(Serve);
    }

    public string Root { get; }

    /// <summary>Base URL with a trailing "/", as the update's mirror list holds it.</summary>
    public string Url => m_Server.BaseUrl + "/";

    public int Port => m_Server.Port;

    /// <summary>A GET sends this many bytes of its answer and then hangs until the mirror is disposed (-1: never).</summary>
    public int StallAfter { get; set; } = -1;

    /// <summary>Which paths stall (all by default).</summary>
    public Func<string, bool> StallWhen { get; set; } = _ => true;

    /// <summary>How many GETs stall at most; later ones are answered in full.</summary>
    public int StallLimit
    {
        get => m_StallBudget;
        set => m_StallBudget = value;
    }

    /// <summary>GET bodies lose their last byte (with a matching Content-Length, so the transfer itself is clean).</summary>
    public bool WrongSize { get; set; }

    /// <summary>
    /// The first GET of each path has its first byte flipped (right size, wrong digest); the scrambled copy
    /// ("_encrypfile_" paths) is served intact.
    /// </summary>
    public bool CorruptFirstGet { get; set; }

    /// <summary>
    /// Every GET of a file but the list ("files.txt") has the first byte of its answer flipped: wrong bytes at the right
    /// sizes, whole files and ranges alike.
    /// </summary>
    public bool CorruptAll { get; set; }

    /// <summary>No "Accept-Ranges" and the Range header is ignored.</summary>
    public bool NoRanges { get; set; }

    /// <summary>Requests answered or hanging, in arrival order.</summary>
    public ConcurrentQueue<(string Method, string Path, string? Range)> Log { get; } = new();

    /// <summary>GETs hanging after their first bytes right now.</summary>
    public int Stalled => Volatile.Read(ref m_Stalled);

    /// <summary>Requests being answered right now (hanging ones included).</summary>
    public int Active => Volatile.Read(ref m_Active);

    private async Task Serve(HttpListenerContext context, LoopbackHttpServer.Received received)
    {
        Interlocked.Increment(ref m_Active);
        try
        {
            await ServeOne(context, received);
        }
        finally
        {
            Interlocked.Decrement(ref m_Active);
        }
    }

    private async Task ServeOne(HttpListenerContext context, LoopbackHttpServer.Received received)
    {
        var response = context.Response;
        var rel = Uri.UnescapeDataString(received.Path.TrimStart('/'));
        var range = context.Request.Headers["Range"];
        Log.Enqueue((received.Method, rel, range));
        var file = Path.Combine(Root, rel);
        if (rel.Length == 0 || !File.Exists(file))
        {
            response.StatusCode = 404;
            response.Close();
            return;
        }
        var data = await File.ReadAllBytesAsync(file);
        if (!NoRanges) response.AddHeader("Accept-Ranges", "bytes");
        if (received.Method == "HEAD")
        {
            response.ContentLength64 = data.Length;
            response.Close();
            return;
        }
        long first = 0, last = data.Length - 1;
        if (!NoRanges && range != null && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            var parts = range["bytes=".Length..].Split('-');
            first = long.Parse(parts[0], CultureInfo.InvariantCulture);
            if (parts[1].Length > 0) last = Math.Min(last, long.Parse(parts[1], CultureInfo.InvariantCulture));
            response.StatusCode = 206;
            response.AddHeader("Content-Range", $"bytes {first}-{last}/{data.Length}");
        }
        var body = data.AsSpan((int)first, (int)(last - first + 1)).ToArray();
        if (CorruptFirstGet && !rel.Contains("_encrypfile_", StringComparison.Ordinal) && m_GetCount.AddOrUpdate(rel, 1, (_, n) => n + 1) == 1 && body.Length > 0) body[0] ^= 0xFF;
        if (CorruptAll && !rel.EndsWith("files.txt", StringComparison.Ordinal) && body.Length > 0) body[0] ^= 0xFF;
        if (WrongSize && body.Length > 0) body = body[..^1];
        response.ContentLength64 = body.Length;
        if (StallAfter >= 0 && body.Length > StallAfter && StallWhen(rel) && Interlocked.Decrement(ref m_StallBudget) >= 0)
        {
            if (StallAfter > 0) await response.OutputStream.WriteAsync(body.AsMemory(0, StallAfter));
            await response.OutputStream.FlushAsync();
            Interlocked.Increment(ref m_Stalled);
            try
            {
                await m_Release.Task;
            }
            finally
            {
                Interlocked.Decrement(ref m_Stalled);
            }
            response.Abort();
            return;
        }
        await response.OutputStream.WriteAsync(body);
        response.Close();
    }

    public int Count(string method, string path) => Log.Count(l => l.Method == method && l.Path == path);

    public void Dispose()
    {
        m_Release.TrySetResult();
        m_Server.Dispose();
    }
}
