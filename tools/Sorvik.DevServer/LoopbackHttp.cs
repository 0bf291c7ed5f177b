// One small HTTP server on 127.0.0.1: the given ports (0 picks a free one), one request handler, no logging noise.
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Sorvik.DevServer;

/// <summary>
/// A Kestrel server bound to the loopback address only. <see cref="Ports"/> holds the bound ports in the order asked
/// (a port of 0 is replaced by the one the system gave). The pipeline is set up by the caller (middleware, endpoints);
/// requests run on the thread pool.
/// </summary>
public sealed class LoopbackHttp : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private LoopbackHttp(WebApplication app, int[] ports)
    {
        m_App = app;
        Ports = ports;
    }

    public IReadOnlyList<int> Ports { get; }

    /// <summary>Builds, configures (<paramref name="configure"/>) and starts a server on the ports; throws when a port is taken.</summary>
    public static async Task<LoopbackHttp> StartAsync(IReadOnlyList<int> ports, Action<WebApplication> configure)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            foreach (int port in ports)
                k.Listen(IPAddress.Loopback, port);
            k.Limits.MaxRequestBodySize = 64L * 1024 * 1024;
        });
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(o => o.MultipartBodyLengthLimit = 64L * 1024 * 1024);
        WebApplication app = builder.Build();
        configure(app);
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a).Port)
            .ToArray();
        // Kestrel lists its addresses in the order of the Listen calls.
        return new LoopbackHttp(app, bound);
    }

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync().ConfigureAwait(false);
        await m_App.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Writes a plain-text answer.</summary>
    public static Task Text(HttpContext context, int status, string text, string type = "text/plain; charset=utf-8")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = type;
        return context.Response.WriteAsync(text);
    }
}
