// Command line of the content tool: build a content folder, scramble or descramble a script, show a bundle's index, draw
// the sample emoji atlas.
using System.Globalization;
using System.Text;
using Sorvik.Content;
using Sorvik.Engine;

// Passes the process arguments to ContentCommand.Run and uses its result as the exit code: 0 for
// success, 2 for a reported failure. Run picks a handler by the first argument and gives it the
// rest as a list that it may change. A handler first takes its options out of that list with
// Option and Flag, so only positional arguments remain; it checks their count before it uses them
// by index. The handlers then leave the real work to classes such as ContentBuilder and
// ScriptScrambler.
return ContentCommand.Run(args);

namespace Sorvik.Content
{
    /// <summary>Parses the command line and runs one command; returns the process exit code.</summary>
    public static class ContentCommand
    {
        private const string Usage =
            "usage:\n" +
            "  Sorvik.Content build <contentDir> <outDir> [--version V] [--variant NAME] [--settings shell-settings.json] [--no-update] [--no-lowres] [--luajit PATH]\n" +
            "  Sorvik.Content scramble <in> <out> --keys K0,K1 --split N [--sign QX!]\n" +
            "  Sorvik.Content descramble <in> <out> --keys K0,K1 --split N [--sign QX!]\n" +
            "  Sorvik.Content show <bundle> [--offset N]\n" +
            "  Sorvik.Content emoji <picture.png>        draws the sample emoji atlas and prints its emoji table";

        public static int Run(string[] args)
        {
            try
            {
                if (args.Length == 0)
                    return Fail(Usage);
                // A fresh list, because Option and Flag remove what they find.
                var rest = args.Skip(1).ToList();
                switch (args[0])
                {
                    case "build":
                        return Build(rest);
                    case "scramble":
                    case "descramble":
                        return Scramble(rest, args[0] == "scramble");
                    case "show":
                        return Show(rest);
                    case "emoji":
                        return Emoji(rest);
                    case "-h":
                    case "--help":
                        // Help that was asked for goes to standard output with code 0; the same
                        // text after a mistake goes through Fail.
                        Console.WriteLine(Usage);
                        return 0;
                    default:
                        return Fail($"unknown command \"{args[0]}\"\n{Usage}");
                }
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or ArgumentException
                                          or UnauthorizedAccessException)
            {
                // InvalidDataException is not an IOException in .NET, so the filter lists both. A
                // missing file or a constructor's argument check ends here as one line without a
                // stack trace.
                return Fail("error: " + e.Message);
            }
        }

        private static int Build(List<string> a)
        {
            var options = new BuildOptions { Progress = line => Console.WriteLine("content: " + line) };
            string? version = Option(a, "--version");
            // Without --version, the value that BuildOptions starts with stays in force.
            if (version is not null)
                options.Version = version;
            options.Variant = Option(a, "--variant");
        options.Luajit = Option(a, "--luajit") ?? "luajit";
            options.SettingsFile = Option(a, "--settings");
            options.UpdateTree = !Flag(a, "--no-update");
            options.LowresTree = !Flag(a, "--no-lowres");
            // This must come after every option is taken out. An unknown or repeated option is
            // still in the list, so it raises the count and brings up the usage text.
            if (a.Count != 2)
                return Fail(Usage);
            BuildResult r = new ContentBuilder(a[0], options).Build(a[1]);
            Console.WriteLine($"content: version {r.Version}, {r.Manifest.Bundles.Count} bundles, {r.Files.Count} files");
            if (r.UpdatePath.Length > 0)
                Console.WriteLine($"content: files.txt md5 {r.FilesMd5}" + (r.FilesMd5LowRes.Length > 0 ? $", lowres {r.FilesMd5LowRes}" : ""));
            return 0;
        }

        private static int Scramble(List<string> a, bool scramble)
        {
            string keys = Option(a, "--keys") ?? throw new ArgumentException("--keys K0,K1 is required");
            string split = Option(a, "--split") ?? throw new ArgumentException("--split N is required");
            string sign = Option(a, "--sign") ?? "QX!";
            if (a.Count != 2)
                return Fail(Usage);
            // A comma and a bar both separate the keys, and spaces are dropped: "1, 2" and "1|2"
            // both give "1" and "2".
            string[] k = keys.Replace(" ", "").Replace(',', '|').Split('|');
            if (k.Length != 2)
                throw new ArgumentException("--keys needs exactly two numbers");
            // The constructor rejects a signature outside 1 to 3 bytes or a negative split, before
            // any file is read.
            var s = new ScriptScrambler(Encoding.UTF8.GetBytes(sign), ParseInt(k[0]), ParseInt(k[1]), ParseInt(split));
            byte[] data = File.ReadAllBytes(a[0]);
            // Descramble does not test for the signature and would XOR plain input into garbage,
            // so input without it is copied unchanged. Scramble throws on anything but bytecode,
            // and then no output is written.
            byte[] result = scramble ? s.Scramble(data) : s.IsScrambled(data) ? s.Descramble(data) : data;
            File.WriteAllBytes(a[1], result);
            return 0;
        }

        private static int Show(List<string> a)
        {
            long offset = long.Parse(Option(a, "--offset") ?? "0", CultureInfo.InvariantCulture);
            if (a.Count != 1)
                return Fail(Usage);
            if (!Bundle.TryLoadFromFile(a[0], offset, out Bundle? b, out string? error))
                return Fail(error!);
            Console.WriteLine($"{b!.Name}: {b.Assets.Count} assets");
            foreach (BundleAssetInfo info in b.Assets)
                Console.WriteLine($"  {info.Type,-9} {info.Name}");
            b.Unload(true);
            return 0;
        }

        private static int Emoji(List<string> a)
        {
            if (a.Count != 1)
                return Fail(Usage);
            EmojiAtlas.Write(a[0]);
            Console.Write(EmojiAtlas.Table);
            return 0;
        }

        private static int ParseInt(string s)
        {
            s = s.Trim();
            bool hex = s.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
            // The hex style does not accept a "0x" prefix, so it is cut off first: "0x1F" is
            // parsed as "1F" and gives 31.
            return int.Parse(hex ? s[2..] : s, hex ? NumberStyles.HexNumber : NumberStyles.Integer, CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Takes the first exact match and its value out of the list: with "in --split 64 out" it
        /// returns "64" and leaves "in out". Null means the option is absent; a name at the very
        /// end has no value and throws.
        /// </summary>
        private static string? Option(List<string> a, string name)
        {
            int i = a.IndexOf(name);
            if (i < 0)
                return null;
            if (i + 1 >= a.Count)
                throw new ArgumentException($"{name} needs a value");
            string v = a[i + 1];
            a.RemoveRange(i, 2);
            return v;
        }

        /// <summary>
        /// Remove drops the first match and tells whether there was one, so one call both reads and
        /// consumes the flag.
        /// </summary>
        private static bool Flag(List<string> a, string name) => a.Remove(name);

        /// <summary>
        /// Returns the code so that callers can report and leave in one statement; standard error
        /// keeps messages apart from a command's output.
        /// </summary>
        private static int Fail(string message)
        {
            Console.Error.WriteLine(message);
            return 2;
        }
    }
}
