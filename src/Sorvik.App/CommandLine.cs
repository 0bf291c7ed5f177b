// The client's command line: --headless, --frames N, --data DIR, --content DIR, --screenshot FILE, --network none|carrier|local.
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
    public bool Help { get; private set; }

    public const string Usage =
        "usage: sorvik [--headless] [--frames N] [--data DIR] [--content DIR] [--screenshot FILE] [--network none|carrier|local]";

    /// <summary>Parses the arguments; throws ArgumentException with a message for the user on a bad one.</summary>
    public static CommandLine Parse(string[] args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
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
                case "--help" or "-h": cl.Help = true; break;
                default: throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        return cl;
    }
}
