// What the dev server serves and where: the update folder, the pre-update text, settings and the ports.
namespace Sorvik.DevServer;

public sealed class DevServerOptions
{
    public const int DefaultConfigPort = 6148;
    public const int DefaultTelemetryPort = 6150;
    public const int DefaultGamePort = 6100;
    public static readonly int[] DefaultMirrorPorts = [6152, 6153];

    /// <summary>The update folder ("update/" of a content build: update.json and the version trees).</summary>
    public string UpdateRoot { get; set; } = "";

    /// <summary>The pre-update text's file, served under the configuration's "PreLuaName"; without it that key is left out.</summary>
    public string? PreUpdateFile { get; set; }

    public DevSettings Settings { get; set; } = new();

    /// <summary>
    /// The signing key's file, used when the settings hold no key: generated on the first run that serves a
    /// pre-update text, its public half written beside it (<see cref="SigningKeyFile"/>); null: the default file in
    /// the dev server's output folder.
    /// </summary>
    public string? SigningKeyFile { get; set; }

    /// <summary>Ports; 0 picks a free one, -1 leaves that server out.</summary>
    public int ConfigPort { get; set; } = DefaultConfigPort;
    public int TelemetryPort { get; set; } = DefaultTelemetryPort;
    public int GamePort { get; set; } = DefaultGamePort;
    /// <summary>The update mirrors: the first is "UpdateUrl", the others "UpdateUrlEx1", "UpdateUrlEx2", ...; empty: none.</summary>
    public int[] MirrorPorts { get; set; } = (int[])DefaultMirrorPorts.Clone();

    /// <summary>When on, a port another program holds is replaced by a free one (the servers report the ports they use).</summary>
    public bool FreePortWhenTaken { get; set; }

    /// <summary>File the ports in use are written to once the servers run ("name=port" lines), or null.</summary>
    public string? PortsFile { get; set; }

    /// <summary>The pipe parameter of the game hall's end of the desktop edition's pipe, or null for no hall.</summary>
    public string? HallPipe { get; set; }

    /// <summary>File that every telemetry post is appended to, or null.</summary>
    public string? TelemetryLog { get; set; }

    /// <summary>Console lines (start-up, connections), or null to stay quiet.</summary>
    public Action<string>? Log { get; set; }
}
