// What every end-to-end test shares: the built sample content and one telemetry endpoint for the whole process (the
// client takes its telemetry address once per process), on a free loopback port.
using Sorvik.DevServer;
using Tessaril;

namespace Sorvik.EndToEnd.Tests;

[CollectionDefinition(Name)]
public sealed class ClientCollection : ICollectionFixture<ClientWorld>
{
    public const string Name = "client";
}

public sealed class ClientWorld : IDisposable
{
    private readonly DevServer.DevServer m_TelemetryServer;

    public ClientWorld()
    {
        Content = SampleContent.Instance;
        m_TelemetryServer = DevServer.DevServer.StartAsync(new DevServerOptions
        {
            ConfigPort = -1, GamePort = -1, MirrorPorts = [], TelemetryPort = 0,
        }).GetAwaiter().GetResult();
        ShellSettings.Set(ShellSettings.TelemetryPortName, m_TelemetryServer.TelemetryPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!AppConst.OssWebUrl.Contains(":" + m_TelemetryServer.TelemetryPort + "/", StringComparison.Ordinal))
            throw new InvalidOperationException("the client read its telemetry address before the test endpoint existed: " + AppConst.OssWebUrl);
    }

    internal SampleContent Content { get; }

    public TelemetrySink Telemetry => m_TelemetryServer.Telemetry!;

    /// <summary>
    /// Starts the configuration server, both update mirrors and the game server on free ports (or the given
    /// configuration port), offering the next version's update folder (or the given one).
    /// </summary>
    public DevServer.DevServer StartServers(int configPort = 0, string? updateRoot = null) => DevServer.DevServer.StartAsync(new DevServerOptions
    {
        UpdateRoot = updateRoot ?? Content.Next.UpdatePath,
        PreUpdateFile = Content.PreUpdateFile,
        Settings = DevSettings.Load(Path.Combine(AppContext.BaseDirectory, DevSettings.FileName)),
        ConfigPort = configPort,
        TelemetryPort = -1,
        GamePort = 0,
        MirrorPorts = [0, 0],
    }).GetAwaiter().GetResult();

    public void Dispose() => m_TelemetryServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
