// Bench suite start: how long a start of the client takes as a player meets it. In one run: the client built as
// scripts/run builds it, the sample content, and the development servers on free loopback ports in this process; one
// start that updates a fresh data directory to the servers' version, then N starts over that up-to-date directory
// headless and N in the window, and N runs of the floor program (bench/Sorvik.StartFloor: the same runtime opening the
// same window and a LuaJIT state, one frame, quit), interleaved. Each time counts from just before the process starts
// to the line that marks it on the process's output: the first frame ("sorvik: first frame", asked for through
// SORVIK_START_MARKS), the login panel (the sample game's first line after its OnInitOK line, written when the panel
// shows) and the server's answer. Without a display the suite runs itself again under xvfb-run.
// --runs N (default 7); --no-ready-to-run builds both without the ahead-of-time compilation, to compare.
// Last line: "start: login panel <x> ms, first frame <y> ms, floor <z> ms, ratio <x/z>" (medians of the window starts).
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Sorvik.Content;
using Sorvik.DevServer;

namespace Sorvik.Bench;

public static class StartSuite
{
    private const string FirstFrameMark = "sorvik: first frame";
    private const string FloorMark = "floor: first frame";
    private const string GameLinePrefix = "示例游戏: ";
    private const string InitOkText = "OnInitOK";
    private const string AnswerText = "服务器回答";
    private const string Configuration = "Debug";
    private static readonly TimeSpan s_LaunchTimeout = TimeSpan.FromSeconds(60);

    private sealed record Times(double FirstFrame, double LoginPanel, double Answer);

    public static int Run(string[] args)
    {
        int runs = 7;
        bool readyToRun = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--no-ready-to-run")
            {
                readyToRun = false;
            }
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
            {
                runs = n;
                i++;
            }
            else
            {
                Console.Error.WriteLine("usage: scripts/bench start [--runs N] [--no-ready-to-run]");
                return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return UnderVirtualScreen(args);

        string repo = RepoRoot();
        if (!Build(repo, "src/Sorvik.App", readyToRun) || !Build(repo, "bench/Sorvik.StartFloor", readyToRun))
            return 1;
        string app = Path.Combine(repo, "src/Sorvik.App/bin", Configuration, "net10.0/sorvik.dll");
        string floor = Path.Combine(repo, "bench/Sorvik.StartFloor/bin", Configuration, "net10.0/sorvik-start-floor.dll");

        string work = Path.Combine(Path.GetTempPath(), "sorvik-bench-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            return Measure(repo, work, app, floor, runs);
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int Measure(string repo, string work, string app, string floor, int runs)
    {
        string contentFolder = Path.Combine(repo, "content");
        BuildResult packaged = new ContentBuilder(contentFolder, new BuildOptions { LowresTree = false }).Build(Path.Combine(work, "content"));
        BuildResult next = new ContentBuilder(contentFolder, new BuildOptions { Variant = "next", LowresTree = false }).Build(Path.Combine(work, "content-next"));

        var settings = DevSettings.LoadDefault();
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            settings.PreUpdateSigningKey = key.ExportPkcs8PrivateKeyPem();
        using DevServer.DevServer server = DevServer.DevServer.StartAsync(new DevServerOptions
        {
            UpdateRoot = next.UpdatePath,
            PreUpdateFile = Path.Combine(contentFolder, "PreUpdate.lua"),
            Settings = settings,
            ConfigPort = 0,
            TelemetryPort = 0,
            GamePort = 0,
            MirrorPorts = [0, 0],
        }).GetAwaiter().GetResult();

        string settingsFile = Path.Combine(work, "shell-settings.json");
        File.WriteAllText(settingsFile, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["PreUpdateLuaPublicKey"] = settings.PublicKey,
            ["ConfigServerPort"] = server.ConfigPort,
            ["TelemetryPort"] = server.TelemetryPort,
        }));
        string data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        string[] client = [app, "--content", packaged.StreamingAssetsPath, "--data", data];

        // The first start updates the fresh data directory to the servers' version; every start after it is up to date.
        Times? update = Launch(client.Append("--headless").ToArray(), settingsFile);
        if (update is null) return 1;
        Console.WriteLine($"start: first start (updates the data directory to {next.Version}): {Describe(update)}");
        // One unmeasured run of each, so that every measured one finds the files in the page cache.
        if (Launch(client, settingsFile) is null || LaunchFloor(floor) is null) return 1;

        var headless = new List<Times>();
        var window = new List<Times>();
        var floors = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            double? f = LaunchFloor(floor);
            Times? h = Launch(client.Append("--headless").ToArray(), settingsFile);
            Times? w = Launch(client, settingsFile);
            if (f is null || h is null || w is null) return 1;
            floors.Add(f.Value);
            headless.Add(h);
            window.Add(w);
            Console.WriteLine($"start: run {i + 1}/{runs}: floor {f.Value:F0} ms; headless {Describe(h)}; window {Describe(w)}");
        }

        Console.WriteLine($"start: headless (medians of {runs}): {Describe(Medians(headless))}");
        Console.WriteLine($"start: window (medians of {runs}): {Describe(Medians(window))}");
        Times m = Medians(window);
        double z = Median(floors);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start: login panel {m.LoginPanel:F0} ms, first frame {m.FirstFrame:F0} ms, floor {z:F0} ms, ratio {m.LoginPanel / z:F2}"));
        return 0;
    }

    private static string Describe(Times t) => string.Create(CultureInfo.InvariantCulture,
        $"first frame {t.FirstFrame:F0} ms, login panel {t.LoginPanel:F0} ms, server's answer {t.Answer:F0} ms");

    private static Times Medians(List<Times> list) =>
        new(Median(list.Select(t => t.FirstFrame)), Median(list.Select(t => t.LoginPanel)), Median(list.Select(t => t.Answer)));

    private static double Median(IEnumerable<double> values)
    {
        double[] v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>One start of the client up to the server's answer, then a quit through Ctrl+C; null (with its output) when it failed.</summary>
    private static Times? Launch(string[] args, string settingsFile)
    {
        double first = -1, panel = -1, answer = -1;
        bool initOk = false;
        var output = new List<string>();
        using var done = new ManualResetEventSlim();
        var psi = Start(args);
        psi.Environment["SORVIK_SETTINGS"] = settingsFile;
        psi.Environment["SORVIK_START_MARKS"] = "1";
        var watch = new Stopwatch();
        using var p = new Process { StartInfo = psi };
        object gate = new();
        void OnLine(string? line)
        {
            if (line is null) return;
            double t = watch.Elapsed.TotalMilliseconds;
            lock (gate)
            {
                output.Add(line);
                if (first < 0 && line.Contains(FirstFrameMark, StringComparison.Ordinal)) first = t;
                if (line.Contains(GameLinePrefix, StringComparison.Ordinal))
                {
                    if (line.Contains(InitOkText, StringComparison.Ordinal)) initOk = true;
                    else if (initOk && panel < 0) panel = t;
                    if (answer < 0 && line.Contains(AnswerText, StringComparison.Ordinal)) answer = t;
                }
                if (first >= 0 && panel >= 0 && answer >= 0) done.Set();
            }
        }
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        watch.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool reached = done.Wait(s_LaunchTimeout);
        Quit(p);
        if (reached) return new Times(first, panel, answer);
        lock (gate)
        {
            Console.Error.WriteLine($"start: the client ({string.Join(' ', args)}) did not reach its login panel and the server's answer within {s_LaunchTimeout.TotalSeconds:F0} s; its last lines:");
            foreach (string line in output.TakeLast(30)) Console.Error.WriteLine("  " + line);
        }
        return null;
    }

    /// <summary>One run of the floor program: the time to its frame's mark; null (with its output) when it failed.</summary>
    private static double? LaunchFloor(string floor)
    {
        double mark = -1;
        var output = new List<string>();
        object gate = new();
        var watch = new Stopwatch();
        using var p = new Process { StartInfo = Start([floor]) };
        void OnLine(string? line)
        {
            if (line is null) return;
            double t = watch.Elapsed.TotalMilliseconds;
            lock (gate)
            {
                output.Add(line);
                if (mark < 0 && line.Contains(FloorMark, StringComparison.Ordinal)) mark = t;
            }
        }
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        watch.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit((int)s_LaunchTimeout.TotalMilliseconds)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        lock (gate)
        {
            if (p.ExitCode == 0 && mark >= 0) return mark;
            Console.Error.WriteLine($"start: the floor program failed (status {p.ExitCode}):");
            foreach (string line in output.TakeLast(30)) Console.Error.WriteLine("  " + line);
        }
        return null;
    }

    private static ProcessStartInfo Start(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Asks the client to quit as Ctrl+C does (its quit callbacks run), and ends it when it does not within 10 s.</summary>
    private static void Quit(Process p)
    {
        if (p.HasExited) return;
        _ = kill(p.Id, 2);
        if (!p.WaitForExit(10_000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Builds a project as scripts/run does; without ahead-of-time compilation when asked (to compare).</summary>
    private static bool Build(string repo, string project, bool readyToRun)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = repo, RedirectStandardOutput = true };
        foreach (string a in new[] { "build", project, "-c", Configuration, "--nologo", "-v", "quiet", "-clp:ErrorsOnly" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("-p:SorvikReadyToRun=" + (readyToRun ? "true" : "false"));
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"start: building {project} failed:\n{output}");
        return false;
    }

    /// <summary>Runs this suite again under a virtual screen of the window's size.</summary>
    private static int UnderVirtualScreen(string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (string a in new[] { "-a", "-s", "-screen 0 1600x900x24", "dotnet", typeof(StartSuite).Assembly.Location, "start" }.Concat(args))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "content.json")) && File.Exists(Path.Combine(dir.FullName, "Sorvik.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository (content/content.json) is not above " + AppContext.BaseDirectory);
    }
}
