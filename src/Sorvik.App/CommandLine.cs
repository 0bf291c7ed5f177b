// The client's command line: the game hall's argument (first, when given), --edition, --headless, --frames N, --data DIR,
// --content DIR, --screenshot FILE, --network none|carrier|local, --help.
using Sorvik.Engine;

namespace Sorvik.App;

public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? DataRoot { get; private set; }
    /// <summary>The packaged content folder ("StreamingAssets"); its packaged resources are the folder "Resources" beside it.</summary>
    public string? ContentRoot { get; private set; }
    public string? Screenshot { get; private set; }
    public NetworkReachability? Network { get; private set; }
    public ClientEdition Edition { get; private set; } = ClientEdition.Phone;
    /// <summary>The game hall's argument ("ID=...,Key=...,PROCPARA=..."), read by the hall channel from the process's first argument.</summary>
    public string? HallArgument { get; private set; }
    public bool Help { get; private set; }

    public const string Usage =
        "usage: sorvik [HALL-ARGUMENT] [--edition phone|hall|web] [--headless] [--frames N] [--data DIR] [--content DIR]\n" +
        "              [--screenshot FILE] [--network none|carrier|local]\n" +
        "  --edition        phone (default); hall: the desktop edition, talking to the game hall over the pipe its first\n" +
        "                   argument names (ID=...,Key=...,PROCPARA=NAME); web: the web edition, scripts read from the mirrors\n" +
        "  --headless       no window: frames run at the target rate without drawing\n" +
        "  --frames N       quit after N frames\n" +
        "  --data DIR       the per-user data directory\n" +
        "  --content DIR    the packaged content folder (StreamingAssets)\n" +
        "  --screenshot F   save the last frame's picture to F (window only)\n" +
        "  --network KIND   the reachability the shell reports";

    /// <summary>Parses the arguments; throws ArgumentException with a message for the user on a bad one.</summary>
    public static CommandLine Parse(string[] args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": cl.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Value(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new ArgumentException("--frames needs a positive whole number");
                    cl.Frames = n;
                    break;
                case "--data": cl.DataRoot = Path.GetFullPath(Value()); break;
                case "--content": cl.ContentRoot = Path.GetFullPath(Value()); break;
                case "--screenshot": cl.Screenshot = Path.GetFullPath(Value()); break;
                case "--network":
                    string v = Value();
                    if (!HostOptions.TryParseNetwork(v, out var reach))
                        throw new ArgumentException($"--network must be none, carrier or local, not \"{v}\"");
                    cl.Network = reach;
                    break;
                case "--edition":
                    string e = Value();
                    cl.Edition = e switch
                    {
                        "phone" => ClientEdition.Phone,
                        "hall" => ClientEdition.Hall,
                        "web" => ClientEdition.Web,
                        _ => throw new ArgumentException($"--edition must be phone, hall or web, not \"{e}\""),
                    };
                    break;
                case "--help" or "-h": cl.Help = true; break;
                // The hall starts the client with its pairs as the first argument; nothing else is positional.
                case var hall when i == 0 && !hall.StartsWith('-') && hall.Contains('='): cl.HallArgument = hall; break;
                default: throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        return cl;
    }
}
