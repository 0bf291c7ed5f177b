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

    /// <summary>The pre-update signing key of these tests, made here; the client trusts its public half.</summary>
    private readonly string m_SigningKey;

    public ClientWorld()
    {
        Content = SampleContent.Instance;
        using (var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
            m_SigningKey = key.ExportPkcs8PrivateKeyPem();
        ShellSettings.Set(PreUpdateSignature.PublicKeyName, PublicKey);
        m_TelemetryServer = DevServer.DevServer.StartAsync(new DevServerOptions
        {
            ConfigPort = -1, GamePort = -1, MirrorPorts = [], TelemetryPort = 0,
        }).GetAwaiter().GetResult();
        ShellSettings.Set(ShellSettings.TelemetryPortName, m_TelemetryServer.TelemetryPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!AppConst.OssWebUrl.Contains(":" + m_TelemetryServer.TelemetryPort + "/", StringComparison.Ordinal))
            throw new InvalidOperationException("the client read its telemetry address before the test endpoint existed: " + AppConst.OssWebUrl);
    }

    internal SampleContent Content { get; }

    /// <summary>The public half of the signing key, as the client's setting names it.</summary>
    public string PublicKey => new DevSettings { PreUpdateSigningKey = m_SigningKey }.PublicKey;

    public TelemetrySink Telemetry => m_TelemetryServer.Telemetry!;

    /// <summary>
    /// Starts the configuration server, both update mirrors and the game server on free ports (or the given
    /// configuration port), offering the next version's update folder (or the given one).
    /// </summary>
    public DevServer.DevServer StartServers(int configPort = 0, string? updateRoot = null) => DevServer.DevServer.StartAsync(new DevServerOptions
    {
        UpdateRoot = updateRoot ?? Content.Next.UpdatePath,
        PreUpdateFile = Content.PreUpdateFile,
        Settings = SettingsWithKey(),
        ConfigPort = configPort,
        TelemetryPort = -1,
        GamePort = 0,
        MirrorPorts = [0, 0],
    }).GetAwaiter().GetResult();

    private DevSettings SettingsWithKey()
    {
        var settings = DevSettings.Load(Path.Combine(AppContext.BaseDirectory, DevSettings.FileName));
        settings.PreUpdateSigningKey = m_SigningKey;
        return settings;
    }

    public void Dispose() => m_TelemetryServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
