// The dev servers beside other programs: ports another program holds, the ports file, and the game hall's pipe end
// as the client's own pipe connection meets it.
using System.Net;
using System.Net.Sockets;
using QQGameMsg;
using Sorvik.DevServer;

namespace Sorvik.Tools.Tests.DevServer;

/// <summary>
/// Runs a real dev server and a real pipe peer inside the test process and checks both from the
/// outside. The port test keeps a loopback port occupied, starts the server against it with
/// replacement first off and then on, and compares the ports file with the ports the server
/// reports. The pipe test connects a NamedPipeClient to a HallPipePeer and pumps it until the
/// replies have arrived. xUnit builds a new instance for each test, so the temp folder made in the
/// constructor and deleted in Dispose is never shared.
/// </summary>
public sealed class PortsAndHallTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "sorvik-devports-" + Guid.NewGuid().ToString("N"));

    public PortsAndHallTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "update", "1.0.1"));
        File.WriteAllText(Path.Combine(m_Root, "update", "update.json"), """{ "version": "1.0.1", "filesMd5": "00" }""");
    }

    public void Dispose() => Directory.Delete(m_Root, true);

    /// <summary>
    /// The occupied port goes to the config, game and first mirror listeners at once, so
    /// replacement has to work for three of them; the other two ask for port 0.
    /// </summary>
    private DevServerOptions Options(int taken, bool replace) => new()
    {
        UpdateRoot = Path.Combine(m_Root, "update"),
        ConfigPort = taken,
        TelemetryPort = 0,
        GamePort = taken,
        MirrorPorts = [taken, 0],
        FreePortWhenTaken = replace,
        PortsFile = Path.Combine(m_Root, "ports"),
    };

    [Fact]
    public async Task TakenPortsAreReplacedWhenAskedAndNamedWhenNot()
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        // Port 0 lets the system pick a free port, so the number is known only after Start.
        int taken = ((IPEndPoint)other.LocalEndpoint).Port;

        var failure = await Assert.ThrowsAsync<IOException>(() => Sorvik.DevServer.DevServer.StartAsync(Options(taken, replace: false)));
        Assert.Contains($"port {taken} (game server)", failure.Message);
        // A failed start must not leave a ports file behind, or a reader would find ports nobody
        // listens on.
        Assert.False(File.Exists(Path.Combine(m_Root, "ports")));

        // The other listener still holds the port here, so this start succeeds only by moving
        // elsewhere.
        await using var server = await Sorvik.DevServer.DevServer.StartAsync(Options(taken, replace: true));
        int[] used = [server.ConfigPort, server.TelemetryPort, server.Game!.Port, .. server.MirrorPorts];
        Assert.DoesNotContain(taken, used);
        Assert.All(used, p => Assert.True(p > 0));
        Assert.Equal(
            $"config={server.ConfigPort}\ntelemetry={server.TelemetryPort}\ngame={server.Game.Port}\nmirrors={server.MirrorPorts[0]},{server.MirrorPorts[1]}\n",
            File.ReadAllText(Path.Combine(m_Root, "ports")));
        // The configuration must name the port really in use, not the one asked for.
        Assert.Equal(server.Game.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), server.Configuration()["SocketPort"]);
    }

    [Fact]
    public async Task TheHallAnswersTheClientsGreetingAndHearsItsExit()
    {
        // A random name of 13 characters keeps runs side by side from meeting on one pipe.
        string parameter = "t" + Guid.NewGuid().ToString("N")[..12];
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var hall = new HallPipePeer(parameter) { Log = lines.Enqueue };
        Assert.Equal("ID=dev,Key=dev,PROCPARA=" + parameter, hall.ClientArgument);

        var client = new Recorder();
        var pipe = new NamedPipeClient(client);
        Assert.True(pipe.Connect(parameter, 5000));
        // The answer: bring to the front, then show (boss key flag 1).
        for (int i = 0; i < 200 && client.Received.Count < 2; i++)
        {
            // At most 200 rounds of 10 ms, about two seconds; a missing reply then shows up in the
            // comparison below.
            pipe.UpdateMsg();
            Thread.Sleep(10);
        }
        // The data is hex: 01000000 is the number 1 as four little-endian bytes.
        Assert.Equal([(4, ""), (3, "01000000")], client.Received);
        Assert.Equal(1, hall.Greetings);

        pipe.SendMsg(1, null);
        pipe.Disconnect();
        // The exit is logged from the hall's side some time after Disconnect, so comparing the log
        // at once would race with it.
        for (int i = 0; i < 200 && !lines.Contains("hall: the client closed the pipe"); i++)
            Thread.Sleep(10);
        Assert.Equal(["hall: greeting \"HELLO QQGAME\" answered (bring to front, show)", "hall: the client exits", "hall: the client closed the pipe"], lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../x")]
    [InlineData("a b")]
    public void AHallPipeParameterMustBeAPlainName(string parameter) =>
        Assert.Throws<ArgumentException>(() => new HallPipePeer(parameter));

    private sealed class Recorder : INamedPipeClientCallBack
    {
        public List<(int, string)> Received { get; } = new();

        public void OnReceiveMsg(int cmd, byte[] data) => Received.Add((cmd, Convert.ToHexString(data)));

        public void OnConnectionBroken(NamedPipeClient sender, string message)
        {
        }
    }
}
