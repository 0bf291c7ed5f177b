// Command line of the weaver: Sorvik.Weaver ASSEMBLY [--table FILE] [--refs FILE] [--pristine FILE]; run by the build after compiling.
using Sorvik.Weaver;

string? assembly = null, table = null, refsFile = null, pristine = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--table" when i + 1 < args.Length: table = args[++i]; break;
        case "--refs" when i + 1 < args.Length: refsFile = args[++i]; break;
        case "--pristine" when i + 1 < args.Length: pristine = args[++i]; break;
        default:
            if (args[i].StartsWith("--", StringComparison.Ordinal) || assembly != null)
            {
                Console.Error.WriteLine($"weaver: unexpected argument \"{args[i]}\"");
                return 2;
            }
            assembly = args[i];
            break;
    }
}
if (assembly == null)
{
    Console.Error.WriteLine("usage: Sorvik.Weaver ASSEMBLY [--table FILE] [--refs FILE] [--pristine FILE]");
    return 2;
}
if (!File.Exists(assembly))
{
    Console.Error.WriteLine($"weaver: {assembly} not found");
    return 2;
}
table ??= Path.ChangeExtension(assembly, null) + ".hooks.txt";
string[] refs = refsFile != null && File.Exists(refsFile)
    ? File.ReadAllLines(refsFile).Where(l => l.Length > 0).ToArray()
    : [];

WeaveReport report;
try
{
    report = AssemblyWeaver.Weave(assembly, table, refs, pristine);
}
catch (Exception e)
{
    Console.Error.WriteLine($"weaver: {Path.GetFileName(assembly)}: {e.Message}");
    return 1;
}
string name = Path.GetFileName(assembly);
if (report.AlreadyWoven)
{
    Console.WriteLine($"weaver: {name} is already woven");
    return 0;
}
foreach (string note in report.Notes) Console.WriteLine($"weaver: note: {note}");
string skipped = string.Join(", ", report.Skipped.Select(kv => $"{kv.Value} {kv.Key}"));
Console.WriteLine($"weaver: {name}: {report.Hooked} methods hooked, {report.Steps} routines with step hooks"
    + (skipped.Length > 0 ? $"; skipped {skipped}" : ""));
return 0;
