// The telemetry endpoint: POST /app_log with a multipart form; every post is kept and shown as a plain page.
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Sorvik.DevServer;

/// <summary>
/// Stores every app-log form posted to "/app_log" (fields in their order, uploaded files by name and size), answers
/// "ok", and shows what it holds at GET "/app_log" (or "/") as plain text, newest last. With a log file every post is
/// also appended there as one line. Thread-safe.
/// </summary>
public sealed class TelemetrySink
{
    public const string PathName = "/app_log";

    private readonly ConcurrentQueue<TelemetryPost> m_Posts = new();
    private readonly string? m_LogFile;
    private readonly object m_FileLock = new();

    public TelemetrySink(string? logFile = null)
    {
        m_LogFile = logFile;
        if (logFile is not null)
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(logFile))!);
    }

    /// <summary>Every post received, oldest first.</summary>
    public IReadOnlyList<TelemetryPost> Posts => m_Posts.ToArray();

    /// <summary>Forgets what was received.</summary>
    public void Clear() => m_Posts.Clear();

    public async Task Handle(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        if (HttpMethods.IsGet(context.Request.Method) && (path == PathName || path == "/"))
        {
            await LoopbackHttp.Text(context, 200, Page()).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsPost(context.Request.Method) || path != PathName)
        {
            await LoopbackHttp.Text(context, 404, "telemetry is posted to " + PathName + "\n").ConfigureAwait(false);
            return;
        }
        if (!context.Request.HasFormContentType)
        {
            await LoopbackHttp.Text(context, 400, "a telemetry post is a form\n").ConfigureAwait(false);
            return;
        }
        IFormCollection form;
        try
        {
            form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            await LoopbackHttp.Text(context, 400, "unreadable form: " + e.Message + "\n").ConfigureAwait(false);
            return;
        }
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var (name, values) in form)
        {
            foreach (string? v in values)
                fields.Add(new(name, v ?? ""));
        }
        var files = form.Files.Select(f => new KeyValuePair<string, long>(f.Name, f.Length)).ToList();
        var post = new TelemetryPost(DateTime.UtcNow, fields, files);
        m_Posts.Enqueue(post);
        if (m_LogFile is not null)
        {
            lock (m_FileLock)
                File.AppendAllText(m_LogFile, post.ToLine() + "\n", Encoding.UTF8);
        }
        await LoopbackHttp.Text(context, 200, "ok").ConfigureAwait(false);
    }

    /// <summary>The plain page: a header line and one line per post.</summary>
    public string Page()
    {
        var posts = Posts;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"telemetry posts received: {posts.Count}\n");
        foreach (TelemetryPost p in posts)
            sb.Append(p.ToLine()).Append('\n');
        return sb.ToString();
    }
}

/// <summary>One app-log post: when it came, its form fields in order, its files (name and size).</summary>
public sealed record TelemetryPost(DateTime ReceivedUtc, IReadOnlyList<KeyValuePair<string, string>> Fields,
    IReadOnlyList<KeyValuePair<string, long>> Files)
{
    /// <summary>The first value of a field, or null.</summary>
    public string? this[string name] => Fields.FirstOrDefault(f => f.Key == name) is { Key: not null } f ? f.Value : null;

    /// <summary>The event name: the form's "action" field.</summary>
    public string Action => this["action"] ?? "";

    public string ToLine()
    {
        var sb = new StringBuilder(ReceivedUtc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        sb.Append(' ').Append(Action);
        foreach (var (k, v) in Fields)
        {
            if (k != "action")
                sb.Append(' ').Append(k).Append('=').Append(v.Replace("\n", "\\n", StringComparison.Ordinal));
        }
        foreach (var (k, size) in Files)
            sb.Append(' ').Append(k).Append("=<").Append(size.ToString(CultureInfo.InvariantCulture)).Append(" bytes>");
        return sb.ToString();
    }
}
