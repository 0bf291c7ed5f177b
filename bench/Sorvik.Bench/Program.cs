// Benchmark runner: `scripts/bench NAME [args]` runs the suite of that name; each suite prints its own last line
// ("NAME: <figure>"). To add a suite, write a static class with `int Run(string[] args)` in its own file and add one
// line to s_Suites below (names in use or planned: frame, lua, binding, hook, bundle, net, update, hostile, start).
namespace Sorvik.Bench;

public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> s_Suites = new(StringComparer.Ordinal)
    {
        ["frame"] = FrameSuite.Run,
        ["lua"] = LuaSuite.Run,
        ["hook"] = HookSuite.Run,
        ["bundle"] = BundleSuite.Run,
        ["net"] = NetSuite.Run,
        ["update"] = UpdateSuite.Run,
        ["binding"] = BindingSuite.Run,
        ["hostile"] = HostileSuite.Run,
        ["start"] = StartSuite.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !s_Suites.TryGetValue(args[0], out var suite))
        {
            Console.Error.WriteLine("usage: scripts/bench NAME [args]; suites: " + string.Join(", ", s_Suites.Keys.Order()));
            return 2;
        }
        return suite(args[1..]);
    }
}
