// Command line of the development servers: serve an update folder, the configuration, telemetry and the game server
// on 127.0.0.1 until Ctrl+C, SIGTERM or the end of a watched parent process.
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Sorvik.DevServer;

// Turns the arguments into a DevServerOptions, starts one DevServer from it and holds the process
// open until a shared cancellation source fires. Run works in strict order: parse the options,
// load the settings, start the servers, then wait. The console handler, the signal handler and
// WatchParent all end that wait by cancelling the same source, so each way of stopping passes
// through the same disposal of the server. The value returned here becomes the process exit code.
return await DevServerCommand.Run(args).ConfigureAwait(false);

namespace Sorvik.DevServer
{
    public static class DevServerCommand
    {
        private const string Usage =
            "usage: Sorvik.DevServer --update DIR [--pre-update FILE] [--settings devserver.json] [--signing-key FILE.pem]\n" +
            "         [--config-port 6148] [--telemetry-port 6150] [--game-port 6100] [--mirror-ports 6152,6153]\n" +
            "         [--free-ports] [--ports-file FILE] [--hall-pipe NAME] [--telemetry-log FILE] [--parent-pid PID]\n" +
            "  ports: 0 picks a free one, -1 leaves that server out; everything binds 127.0.0.1 only\n" +
            "  --free-ports      a port another program holds is replaced by a free one\n" +
            "  --ports-file F    write the ports in use to F (name=port lines) once the servers run\n" +
            "  --hall-pipe NAME  offer the game hall's end of the desktop edition's pipe QQGAME<NAME>";

        /// <summary>
        /// Returns 0 after a normal stop or for help, 2 when the arguments or settings are refused,
        /// and 1 when the servers fail to start.
        /// </summary>
        public static async Task<int> Run(string[] args)
        {
            var options = new DevServerOptions { Log = line => Console.WriteLine("devserver: " + line) };
            int? parent = null;
            string? settings = null;
            try
            {
                for (int i = 0; i < args.Length; i++)
                {
                    string a = args[i];
                    // Advances the loop's own index, so the value is consumed and not read as the
                    // next option. It takes the next argument whatever it looks like, which lets
                    // "-1" through as a port.
                    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
                    switch (a)
                    {
                        case "--update": options.UpdateRoot = Value(); break;
                        case "--pre-update": options.PreUpdateFile = Value(); break;
                        case "--settings": settings = Value(); break;
                        case "--signing-key": options.SigningKeyFile = Value(); break;
                        case "--config-port": options.ConfigPort = Port(a, Value()); break;
                        case "--telemetry-port": options.TelemetryPort = Port(a, Value()); break;
                        case "--game-port": options.GamePort = Port(a, Value()); break;
                        case "--mirror-ports":
                            string v = Value();
                            // "-1" alone gives an empty list, while "6152,6153" gives two ports;
                            // an empty piece, as in "6152,", is refused by Port.
                            options.MirrorPorts = v == "-1" ? [] : v.Split(',').Select(p => Port(a, p)).ToArray();
                            break;
                        case "--telemetry-log": options.TelemetryLog = Value(); break;
                        case "--free-ports": options.FreePortWhenTaken = true; break;
                        case "--ports-file": options.PortsFile = Value(); break;
                        case "--hall-pipe": options.HallPipe = Value(); break;
                        case "--parent-pid":
                            string pid = Value();
                            // NumberStyles.None admits digits only, so "-5" and "+5" fail to
                            // parse; 0 parses but fails the range test.
                            parent = int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id > 0
                                ? id : throw new ArgumentException($"{a}: \"{pid}\" is not a process id");
                            break;
                        case "-h" or "--help":
                            Console.WriteLine(Usage);
                            return 0;
                        default: throw new ArgumentException($"unknown option \"{a}\"");
                    }
                }
                // Checked after the loop because options may come in any order. With the config
                // port and the mirror ports both given as -1, no update folder is needed.
                if (options.UpdateRoot.Length == 0 && (options.ConfigPort >= 0 || options.MirrorPorts.Length > 0))
                    throw new ArgumentException("--update DIR is required");
                // A missing default file gives empty settings, but a missing file named by
                // --settings throws and ends in exit code 2.
                options.Settings = settings is null ? DevSettings.LoadDefault() : DevSettings.Load(settings);
            }
            catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException)
            {
                Console.Error.WriteLine("devserver: " + e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }

            DevServer server;
            try
            {
                server = await DevServer.StartAsync(options).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or System.Net.Sockets.SocketException)
            {
                Console.Error.WriteLine("devserver: " + e.Message);
                return 1;
            }
            await using (server.ConfigureAwait(false))
            {
                using var stop = new CancellationTokenSource();
                Console.CancelKeyPress += (_, e) =>
                {
                    // Without this the runtime would end the process at once, and the server would
                    // not be disposed.
                    e.Cancel = true;
                    stop.Cancel();
                };
                // The registration lasts only until it is disposed, so it is held for the whole
                // wait.
                using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
                {
                    c.Cancel = true;
                    stop.Cancel();
                });
                // Not awaited: it runs beside the wait below and ends it through the shared
                // source.
                if (parent is int pid)
                    _ = WatchParent(pid, stop);
                Console.WriteLine("devserver: ready");
                try
                {
                    // This delay can only end by cancellation, so the exception caught below is
                    // the normal way out.
                    await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }
                Console.WriteLine("devserver: stopping");
            }
            return 0;
        }

        /// <summary>Stops the servers once the watched process has ended.</summary>
        private static async Task WatchParent(int pid, CancellationTokenSource stop)
        {
            try
            {
                // Throws ArgumentException when no such process is running; that case falls
                // through to the cancel below, so a parent already gone stops the servers too.
                using var p = Process.GetProcessById(pid);
                await p.WaitForExitAsync(stop.Token).ConfigureAwait(false);
            }
            catch (ArgumentException)
            {
                // Already gone.
            }
            catch (OperationCanceledException)
            {
                // The stop is already under way, and Run may have disposed the source by now;
                // cancelling it then would throw.
                return;
            }
            stop.Cancel();
        }

        /// <summary>
        /// Accepts -1 to 65535, so -2 and 65536 are refused. Spaces around the number are allowed,
        /// as in "6152, 6153". The exception is caught in Run and gives exit code 2.
        /// </summary>
        private static int Port(string option, string text)
        {
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p >= -1 && p <= 65535)
                return p;
            throw new ArgumentException($"{option}: \"{text}\" is not a port number");
        }
    }
}
