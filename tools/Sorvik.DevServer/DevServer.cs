// The development servers in one process: configuration, update mirrors, telemetry and the game server, on loopback.
using System.Text;
using Microsoft.AspNetCore.Builder;

namespace Sorvik.DevServer;

/// <summary>
/// Starts the servers the options ask for and fills the configuration with what they are: the mirrors' URLs, the update
/// folder's version and list digests (and scrambled copy), the game server's endpoint, the pre-update text's name; the
/// dev settings' configuration keys go on top. <see cref="DisposeAsync"/> stops everything. Public members are for the
/// console program and for tests, which run the servers in their own process.
/// </summary>
public sealed class DevServer : IAsyncDisposable, IDisposable
{
    private readonly DevServerOptions m_Options;
    private readonly List<LoopbackHttp> m_Http = new();
    private readonly Dictionary<string, string> m_Overrides = new(StringComparer.Ordinal);
    private readonly object m_Lock = new();

    private DevServer(DevServerOptions options, UpdateTree? tree)
    {
        m_Options = options;
        Tree = tree;
    }

    public UpdateTree? Tree { get; }
    public ConfigService? Config { get; private set; }
    public TelemetrySink? Telemetry { get; private set; }
    public UpdateMirror? Mirror { get; private set; }
    public GameServer? Game { get; private set; }
    public HallPipePeer? Hall { get; private set; }

    public int ConfigPort { get; private set; } = -1;
    public int TelemetryPort { get; private set; } = -1;
    public IReadOnlyList<int> MirrorPorts { get; private set; } = [];

    /// <summary>Base URL of the configuration servers as the client's list holds it ("http://127.0.0.1:P/server_config").</summary>
    public string ConfigUrl => $"http://127.0.0.1:{ConfigPort}/server_config";

    /// <summary>Sets (or with null removes) one configuration key on top of everything else, for the queries that follow.</summary>
    public void SetConfiguration(string key, string? value)
    {
        lock (m_Lock)
        {
            if (value is null) m_Overrides.Remove(key);
            else m_Overrides[key] = value;
        }
    }

    /// <summary>Starts the servers; throws <see cref="InvalidDataException"/> for a bad update folder or key, IOException for a taken port.</summary>
    public static async Task<DevServer> StartAsync(DevServerOptions options)
    {
        UpdateTree? tree = options.MirrorPorts.Length > 0 || options.ConfigPort >= 0 ? UpdateTree.Load(options.UpdateRoot) : null;
        var server = new DevServer(options, tree);
        try
        {
            await server.StartServers().ConfigureAwait(false);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return server;
    }

    private async Task StartServers()
    {
        Action<string> log = m_Options.Log ?? (_ => { });
        if (m_Options.GamePort >= 0)
        {
            int port = FreePorts.Choose(m_Options.GamePort, "game server", m_Options.FreePortWhenTaken);
            try
            {
                Game = new GameServer(port) { Log = m_Options.Log };
            }
            catch (System.Net.Sockets.SocketException e)
            {
                throw new IOException($"port {port} (game server) cannot be used: {e.Message}", e);
            }
            log($"game server      tcp://127.0.0.1:{Game.Port}");
        }
        if (m_Options.HallPipe is { } pipe)
        {
            Hall = new HallPipePeer(pipe, m_Options.Settings.Configuration.GetValueOrDefault("QQGamePipeKey", HallPipePeer.DefaultPipeKey)) { Log = m_Options.Log };
            log($"game hall pipe   {HallPipePeer.PipeBase}{pipe} (client argument {Hall.ClientArgument})");
        }
        if (m_Options.MirrorPorts.Length > 0 && Tree is not null)
        {
            (string? name, byte[]? text, string? signature) = PreUpdate();
            Mirror = new UpdateMirror(Tree.Root, name, text, signature);
            LoopbackHttp http = await StartHttp(m_Options.MirrorPorts, "update mirror", app => Mirror.Configure(app)).ConfigureAwait(false);
            m_Http.Add(http);
            MirrorPorts = http.Ports;
            log($"update mirrors   {string.Join(", ", MirrorPorts.Select(p => $"http://127.0.0.1:{p}/"))} ({Tree.Root}, version {Tree.Version})");
            if (name is not null)
                log($"pre-update text  {name} (signed)");
        }
        if (m_Options.TelemetryPort >= 0)
        {
            Telemetry = new TelemetrySink(m_Options.TelemetryLog);
            LoopbackHttp http = await StartHttp([m_Options.TelemetryPort], "telemetry", app => app.Run(Telemetry.Handle)).ConfigureAwait(false);
            m_Http.Add(http);
            TelemetryPort = http.Ports[0];
            log($"telemetry        http://127.0.0.1:{TelemetryPort}{TelemetrySink.PathName}");
        }
        if (m_Options.ConfigPort >= 0)
        {
            Config = new ConfigService(Configuration);
            LoopbackHttp http = await StartHttp([m_Options.ConfigPort], "configuration", app => app.Run(Config.Handle)).ConfigureAwait(false);
            m_Http.Add(http);
            ConfigPort = http.Ports[0];
            log($"configuration    http://127.0.0.1:{ConfigPort}{ConfigService.PathPrefix}...");
        }
        if (m_Options.PortsFile is { } file)
            WritePorts(file);
    }

    /// <summary>An HTTP server on the ports (each taken one replaced when asked); a port that cannot be bound is named.</summary>
    private async Task<LoopbackHttp> StartHttp(IReadOnlyList<int> wanted, string what, Action<WebApplication> configure)
    {
        int[] ports = wanted.Select(p => FreePorts.Choose(p, what, m_Options.FreePortWhenTaken)).ToArray();
        try
        {
            return await LoopbackHttp.StartAsync(ports, configure).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            throw new IOException($"port {string.Join(" or ", ports)} ({what}) cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Writes the ports in use as "name=port" lines (mirrors joined by ","), replacing the file whole.</summary>
    private void WritePorts(string file)
    {
        var text = new StringBuilder();
        text.Append("config=").Append(ConfigPort).Append('\n');
        text.Append("telemetry=").Append(TelemetryPort).Append('\n');
        text.Append("game=").Append(Game?.Port ?? -1).Append('\n');
        text.Append("mirrors=").Append(string.Join(",", MirrorPorts)).Append('\n');
        string temp = file + ".tmp";
        File.WriteAllText(temp, text.ToString());
        File.Move(temp, file, overwrite: true);
    }

    /// <summary>The pre-update text to serve: its configured name, its bytes and signature; none when not configured.</summary>
    private (string?, byte[]?, string?) PreUpdate()
    {
        string name = m_Options.Settings.Configuration.GetValueOrDefault("PreLuaName", "");
        if (name.Length == 0 || m_Options.PreUpdateFile is null)
            return (null, null, null);
        if (!File.Exists(m_Options.PreUpdateFile))
            throw new InvalidDataException($"pre-update text {m_Options.PreUpdateFile} does not exist");
        byte[] text = File.ReadAllBytes(m_Options.PreUpdateFile);
        // The client checks the text it decodes, which has no byte-order mark.
        byte[] bom = Encoding.UTF8.GetPreamble();
        if (text.AsSpan().StartsWith(bom))
            text = text[bom.Length..];
        if (m_Options.Settings.PreUpdateSigningKey.Length == 0)
        {
            string file = m_Options.SigningKeyFile ?? SigningKeyFile.DefaultPath;
            m_Options.Settings.PreUpdateSigningKey = SigningKeyFile.LoadOrCreate(file, out bool created);
            m_Options.Log?.Invoke($"signing key      {file}{(created ? " (made now)" : "")}, public half {SigningKeyFile.PublicPath(file)}");
        }
        return (name, text, m_Options.Settings.Sign(text));
    }

    /// <summary>The configuration of the moment: the servers' own keys, then the settings' keys, then the overrides.</summary>
    public IReadOnlyDictionary<string, string> Configuration()
    {
        var c = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < MirrorPorts.Count; i++)
            c[i == 0 ? "UpdateUrl" : "UpdateUrlEx" + i] = $"http://127.0.0.1:{MirrorPorts[i]}";
        if (Tree is not null)
        {
            c["ResUpdateVersion"] = Tree.Version;
            c["ResUpdateFileMd5"] = Tree.FilesMd5;
            if (Tree.FilesMd5LowRes.Length > 0)
                c["ResUpdateFileMd5_LowRes"] = Tree.FilesMd5LowRes;
            if (Tree.EncrypFileOffset > 0)
            {
                c["EncrypFileOffset"] = Tree.EncrypFileOffset.ToString(System.Globalization.CultureInfo.InvariantCulture);
                c["EncrypFileAddMaxLen"] = Tree.EncrypFileAddMaxLen.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        if (Hall is not null)
            c["IsQQGame"] = "1";
        if (Game is not null)
        {
            c["SocketAddress"] = "127.0.0.1";
            c["SocketPort"] = Game.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            c["DomainAddress"] = "";
        }
        foreach (var (k, v) in m_Options.Settings.Configuration)
            c[k] = v;
        if (Mirror is null || m_Options.PreUpdateFile is null)
            c.Remove("PreLuaName");
        lock (m_Lock)
        {
            foreach (var (k, v) in m_Overrides)
                c[k] = v;
        }
        return c;
    }

    /// <summary>Stops everything and waits for it (for callers without an async context).</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        foreach (LoopbackHttp h in m_Http)
            await h.DisposeAsync().ConfigureAwait(false);
        m_Http.Clear();
        if (Hall is not null)
            await Hall.DisposeAsync().ConfigureAwait(false);
        if (Game is not null)
            await Game.DisposeAsync().ConfigureAwait(false);
    }
}
