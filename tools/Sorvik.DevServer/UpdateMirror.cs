// One update mirror: the update folder's files with HEAD and byte ranges, plus the signed pre-update text.
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Sorvik.DevServer;

/// <summary>
/// Serves the files of an update folder ("&lt;version&gt;/files.txt", "&lt;version&gt;/ui/login.gbundle", ...) on
/// every port it is given (the client's "UpdateUrl" and its mirrors): GET and HEAD, byte ranges and conditional
/// requests as a file server does; paths never leave the folder. When a pre-update text is set it is served under its
/// name, and its detached signature under the name + ".sig". Every request is recorded with the port it came to.
/// </summary>
public sealed class UpdateMirror
{
    private readonly string m_Root;
    private readonly ConcurrentQueue<MirrorRequest> m_Requests = new();
    private readonly string? m_PreUpdateName;
    private readonly byte[] m_PreUpdateText = [];
    private readonly byte[] m_PreUpdateSignature = [];

    /// <param name="root">The update folder.</param>
    /// <param name="preUpdateName">The pre-update text's name as the configuration gives it ("PreLuaName"), or null.</param>
    /// <param name="preUpdateText">Its bytes.</param>
    /// <param name="signature">Its signature file's text.</param>
    public UpdateMirror(string root, string? preUpdateName = null, byte[]? preUpdateText = null, string? signature = null)
    {
        m_Root = Path.GetFullPath(root);
        if (preUpdateName is { Length: > 0 })
        {
            m_PreUpdateName = "/" + preUpdateName.TrimStart('/');
            m_PreUpdateText = preUpdateText ?? [];
            m_PreUpdateSignature = Encoding.ASCII.GetBytes(signature ?? "");
        }
    }

    /// <summary>Every request served or refused, oldest first.</summary>
    public IReadOnlyList<MirrorRequest> Requests => m_Requests.ToArray();

    /// <summary>Forgets the recorded requests.</summary>
    public void ClearRequests() => m_Requests.Clear();

    /// <summary>Adds the mirror's pipeline to a server.</summary>
    public void Configure(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            string path = context.Request.Path.Value ?? "";
            string range = context.Request.Headers.Range.ToString();
            m_Requests.Enqueue(new MirrorRequest(context.Connection.LocalPort, context.Request.Method, path, range));
            if (m_PreUpdateName is not null && (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)))
            {
                if (path == m_PreUpdateName)
                {
                    await Bytes(context, m_PreUpdateText).ConfigureAwait(false);
                    return;
                }
                if (path == m_PreUpdateName + ".sig")
                {
                    await Bytes(context, m_PreUpdateSignature).ConfigureAwait(false);
                    return;
                }
            }
            await next(context).ConfigureAwait(false);
        });
        var types = new FileExtensionContentTypeProvider();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(m_Root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = types,
        });
        app.Run(context => LoopbackHttp.Text(context, 404, "not in the update folder: " + context.Request.Path + "\n"));
    }

    /// <summary>A small in-memory file, whole (byte ranges are not offered for it).</summary>
    private static Task Bytes(HttpContext context, byte[] data)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = data.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(data).AsTask();
    }
}

/// <summary>One request to a mirror: the port it came to, its method, path and Range header (empty when none).</summary>
public sealed record MirrorRequest(int Port, string Method, string Path, string Range);
