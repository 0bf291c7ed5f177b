// The "update" suite: one hot update of 2,000 files of 1 KB to 2 MB (300 MB in all) and one 100 MB file from two
// loopback mirrors served by nginx, done by our client headless (its own limits: 20 files at once, 3 connections per
// server) in a process of its own, and by aria2c with the same limits and the same digest checks. It runs against two
// nginx configurations: the stock one ("sendfile on; tcp_nopush on;") and one without tcp_nopush. Ours is timed from
// the start of its update steps to the last file committed, aria2c over its whole run; best of two each. The client's
// peak memory is its process's. Last line, the worse configuration's times first:
// "update: <s> ours, <s> aria2c, ratio <r> (stock nginx), ratio <r> (no tcp_nopush), peak <x> MB" (ratio = ours / aria2c).
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Sorvik.Engine;
using Sorvik.Lua.HotFix;
using Tessaril;

namespace Sorvik.Bench;

/// <summary>
/// Compares our update client with aria2c over the same files, mirrors and limits. Run makes or
/// reuses the file tree, then starts nginx once per configuration and alternates RunOurs and
/// RunAria against it, with Verify after each download. RunOurs starts this same assembly again
/// with "client" as the suite's first argument; Run hands that call to Client, which reports back
/// through one line of standard output and its exit code. The list text from EnsureTree ties the
/// parts together: aria2c's input is built from it, Verify reads it, and its MD5 goes to the
/// client.
/// </summary>
public static class UpdateSuite
{
    /// <summary>
    /// Names the folder under the tree and the version the client is told to update to. It has to
    /// differ from the "1.0.0" that RunOurs writes as the packaged version.
    /// </summary>
    private const string Version = "1.0.1";
    /// <summary>
    /// A kept tree is reused whatever these sizes say, so a change to them takes effect only once
    /// the tree folder has been deleted.
    /// </summary>
    private const int SmallFiles = 2000;
    private const long SmallTotal = 300L << 20;
    private const int BigFile = 100 << 20;
    private const int Runs = 2;

    public static int Run(string[] args)
    {
        // The child process started by RunOurs comes in here; cutting off "client" leaves the
        // directory, the two mirrors and the digest as args[0] to args[3] of Client.
        if (args.Length > 0 && args[0] == "client") return Client(args[1..]);
        var work = Path.Combine(RepoRoot(), "artifacts", "bench-update");
        var tree = Path.Combine(work, "tree");
        var (list, md5) = EnsureTree(tree);
        int fileCount = list.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

        var results = new List<(string Name, double Ours, double Aria)>();
        long peak = 0;
        // The order matters: the last line printed reads results[0] as stock nginx and results[1]
        // as the one without tcp_nopush.
        foreach (var (name, nopush) in new[] { ("stock nginx", true), ("no tcp_nopush", false) })
        {
            // Disposed at the end of each pass, so one nginx is stopped before the next empties
            // and reuses the same prefix folder.
            using var nginx = Nginx.Start(Path.Combine(work, "nginx"), tree, 2, nopush);
            var mirrors = nginx.Urls;
            // Starting from MaxValue lets Math.Min take the first run's time without a special
            // case.
            double ours = double.MaxValue, aria = double.MaxValue;
            for (int i = 0; i < Runs; i++)
            {
                var (seconds, peakBytes) = RunOurs(Path.Combine(work, "ours"), mirrors, md5);
                ours = Math.Min(ours, seconds);
                // Unlike the times, which are kept per configuration, the peak is the highest over
                // both configurations and their runs.
                peak = Math.Max(peak, peakBytes);
                Verify(Path.Combine(work, "ours", "data", "sorvik", "Nostalgia"), list);
                aria = Math.Min(aria, RunAria(Path.Combine(work, "aria"), mirrors, list));
                Verify(Path.Combine(work, "aria", "out"), list);
            }
            Console.WriteLine(FormattableString.Invariant($"{name}: {ours:0.00} s ours, {aria:0.00} s aria2c, ratio {ours / aria:0.00}"));
            results.Add((name, ours, aria));
        }
        // The worse configuration is the one with the larger ours/aria2c ratio, not the longer
        // time: 2.0 s against 1.6 s (1.25) is chosen over 3.0 s against 3.0 s (1.00).
        var worse = results.MaxBy(r => r.Ours / r.Aria);
        Console.WriteLine(FormattableString.Invariant(
            $"{fileCount} files, {(SmallTotal + BigFile) >> 20} MB, two nginx mirrors on loopback, 20 files at once, 3 connections per server; seconds, best of {Runs}:"));
        Console.WriteLine(FormattableString.Invariant(
            $"update: {worse.Ours:0.00} ours, {worse.Aria:0.00} aria2c, ratio {results[0].Ours / results[0].Aria:0.00} (stock nginx), ratio {results[1].Ours / results[1].Aria:0.00} (no tcp_nopush), peak {peak >> 20} MB"));
        return 0;
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the binaries to the first one holding the solution file, so
        // the work folder doesn't depend on where the bench was started; the current directory is
        // used only when no parent has it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Sorvik.sln"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>
    /// The server's tree "&lt;version&gt;/..." with its file list, made once and kept (the list is its marker): sizes
    /// drawn log-uniformly between 1 KB and 2 MB and scaled to the total, incompressible bytes.
    /// </summary>
    private static (string List, string Md5) EnsureTree(string tree)
    {
        var listFile = Path.Combine(tree, Version, "files.txt");
        // The list is written after the data files, so finding it means the tree was finished. A
        // run broken off earlier leaves no list, and the partial tree is deleted and built again.
        if (File.Exists(listFile))
        {
            var text = File.ReadAllText(listFile);
            return (text, Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text))));
        }
        if (Directory.Exists(tree)) Directory.Delete(tree, true);
        // The fixed seed gives the same sizes and the same noise on each rebuild, which keeps
        // results comparable.
        var random = new Random(12);
        var sizes = new double[SmallFiles];
        // The exponent is uniform, so each doubling of size is equally likely: a draw of 0 gives 1
        // KB, 0.5 gives about 45 KB, and a draw near 1 approaches 2 MB.
        for (int i = 0; i < SmallFiles; i++) sizes[i] = 1024 * Math.Pow(2048, random.NextDouble());
        double scale = SmallTotal / sizes.Sum();
        var lengths = sizes.Select(s => (int)Math.Clamp(s * scale, 1024, 2 << 20)).ToArray();
        // Rounding down and clamping shift the sum away from the target; the first file takes the
        // whole difference, so the lengths add up to exactly SmallTotal.
        lengths[0] += (int)(SmallTotal - lengths.Sum(l => (long)l));
        var noise = new byte[4 << 20];
        random.NextBytes(noise);
        var sb = new StringBuilder();
        void Write(string rel, int length, int seed)
        {
            var path = Path.Combine(tree, Version, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using (var fs = File.Create(path))
            {
                var head = BitConverter.GetBytes((long)seed);
                // The product wraps at 32 bits and the remainder is below 2 MB: seed 0 starts at
                // 0, seed 1 at 1,538,481. At least 2 MB of noise therefore follows the start, and
                // a file up to that size is written as one chunk.
                int offset = (int)((uint)seed * 2654435761u % (uint)(noise.Length / 2));
                for (int written = 0; written < length;)
                {
                    int n = Math.Min(length - written, noise.Length - offset);
                    // The chunk is a copy because its first bytes are overwritten next; writing
                    // into the shared noise would change the content of later files.
                    var chunk = noise.AsSpan(offset, n).ToArray();
                    // The seed goes into the first eight bytes, so that files cut from overlapping
                    // noise still differ in content and digest.
                    if (written == 0) head.AsSpan(0, Math.Min(8, n)).CopyTo(chunk);
                    fs.Write(chunk);
                    md5.AppendData(chunk);
                    written += n;
                    // Only a file longer than the rest of the noise loops again; it then repeats
                    // the buffer from its beginning, as the 100 MB file does.
                    offset = 0;
                }
            }
            // The doubled bar leaves an empty second field, so splitting a line on '|' gives the
            // path at 0, the length at 2 and the digest at 3. Verify and RunAria rely on those
            // positions.
            sb.Append(rel).Append("||").Append(length.ToString(CultureInfo.InvariantCulture)).Append('|')
                .Append(Convert.ToHexStringLower(md5.GetHashAndReset())).Append('\n');
        }
        // Seed -1 lies outside the 0 to 1999 used by the small files.
        Write("big/big.bin", BigFile, -1);
        // Spreads the files over forty folders of fifty: number 41 becomes d01/f0041.bin.
        for (int i = 0; i < SmallFiles; i++) Write($"d{i % 40:00}/f{i:0000}.bin", lengths[i], i);
        var list = sb.ToString();
        // Must stay the last write, since the next run takes this file as proof of a complete
        // tree.
        File.WriteAllText(listFile, list);
        return (list, Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(list))));
    }

    /// <summary>Every listed file arrived with its size (the runs check the digests themselves).</summary>
    private static void Verify(string dir, string list)
    {
        foreach (var line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('|');
            var path = Path.Combine(dir, f[0]);
            if (!File.Exists(path) || new FileInfo(path).Length != long.Parse(f[2], CultureInfo.InvariantCulture))
                throw new InvalidOperationException("update bench: " + f[0] + " did not arrive in " + dir);
        }
    }

    private static (double Seconds, long Peak) RunOurs(string dir, List<string> mirrors, string md5)
    {
        // Both downloaders start from an emptied folder, so nothing from an earlier run can
        // shorten the time.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        // Lays out a minimal installation for the client to start from: version 1.0.0, an empty
        // file list and a manifest bundle built from a new, unfilled manifest.
        Directory.CreateDirectory(Path.Combine(dir, "Resources"));
        File.WriteAllText(Path.Combine(dir, "Resources", "VersionCode.txt"), "1.0.0");
        File.WriteAllText(Path.Combine(dir, "Resources", "files.txt"), "");
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        new BundleWriter(BundleFormat.ManifestBundleName)
            .Add(BundleFormat.ManifestAssetName, AssetKind.Manifest, new BundleManifest().ToJson())
            .Save(Path.Combine(dir, "content", BundleFormat.ManifestBundleName));
        // Standard error is not redirected, so the child's messages go straight to the terminal
        // and only one pipe needs reading.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(UpdateSuite).Assembly.Location);
        foreach (var a in new[] { "update", "client", dir, mirrors[0], mirrors[1], md5 }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end comes before waiting; the other way round, a child that filled the
        // pipe would block and never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Other output may come before the result, so the last line with the marker counts.
        // "client: 2.345 210763776" splits into 2.345 seconds and 210,763,776 bytes.
        var result = output.Split('\n').LastOrDefault(l => l.StartsWith("client:", StringComparison.Ordinal));
        if (p.ExitCode != 0 || result == null) throw new InvalidOperationException("update bench: our client failed\n" + output);
        var parts = result.Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    private static double RunAria(string dir, List<string> mirrors, string list)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var output = Path.Combine(dir, "out");
        Directory.CreateDirectory(output);
        var input = new StringBuilder();
        foreach (var line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('|');
            // In aria2c's input format, tab-separated addresses on one line are sources for the
            // same file, and the indented lines below set options for that entry. The mirror
            // addresses already end with a slash.
            input.Append(string.Join('\t', mirrors.Select(m => m + Version + "/" + f[0]))).Append('\n')
                .Append("  out=").Append(f[0]).Append('\n')
                .Append("  checksum=md5=").Append(f[3]).Append('\n');
        }
        var inputFile = Path.Combine(dir, "input.txt");
        File.WriteAllText(inputFile, input.ToString());
        var psi = new ProcessStartInfo("aria2c") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The limits of 20 downloads and 3 connections per server have to match those of the
        // client, or the ratio compares different loads.
        foreach (var a in new[]
                 {
                     "--input-file=" + inputFile, "--dir=" + output, "--max-concurrent-downloads=20", "--max-connection-per-server=3",
                     "--file-allocation=none", "--allow-overwrite=true", "--auto-file-renaming=false", "--summary-interval=0",
                     "--console-log-level=error", "--download-result=hide", "--check-integrity=true",
                 })
        {
            psi.ArgumentList.Add(a);
        }

        // Started before the process, so the time includes aria2c's own startup and its reading of
        // the input file.
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is read here; reading them one
        // after the other could hang once the unread pipe filled up.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        double seconds = watch.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException("update bench: aria2c failed (" + p.ExitCode + ")\n" + stdout.Result + stderr);
        return seconds;
    }

    /// <summary>
    /// "client DIR MIRROR1 MIRROR2 MD5": one start of our client (headless, frames unthrottled, the manual clock moved
    /// by real time) whose data directory is at the packaged version, updated from the mirrors. Prints
    /// "client: SECONDS PEAK_BYTES", the seconds from the first request to the last file committed.
    /// </summary>
    private static int Client(string[] args)
    {
        string dir = args[0];
        var host = new HeadlessHost(new HostOptions
        {
            DataRoot = Path.Combine(dir, "data"),
            ContentRoot = Path.Combine(dir, "content"),
            ResourcesRoot = Path.Combine(dir, "Resources"),
        });
        // With no fixed step per frame, time moves by what the loop below passes to Advance.
        host.Clock.FrameDelta = 0;
        HotFixRegistry.Start();
        // Puts a handler that does nothing and returns no values in the place of PostOssWeb for
        // this run.
        HotFixRegistry.Register("Tessaril.Util.PostOssWeb", HotFixFlag.Instead, new Nothing());
        var rootObject = new SceneObject("ProjectManager");
        var root = rootObject.AddComponent<ProjectManager>();
        // The component is disabled and serves as the owner of the routine below, which runs just
        // the chosen launch steps.
        root.Enabled = false;
        root.m_ResourceManager = rootObject.AddComponent<ResourceManager>();
        HttpService.Shared.MaxConnectionsPerServer = AppConst.HttpMaxConnectionPerServer;
        AppConst.UpdateUrlList = new List<string> { args[1], args[2] };
        // Only four launch steps run here, so the target version and the list's digest are set
        // directly beforehand. They are static, as is the launch state, which is one reason each
        // run needs a process of its own.
        ProjectManager.m_Version_Web = Version;
        ProjectManager.m_FilesMd5_Web = args[3];

        bool done = false;
        root.StartRoutine(Steps());
        IEnumerator Steps()
        {
            // The steps run strictly in this order, each to its end before the next begins, with
            // the current step number set first.
            foreach (var (number, step) in new (int, Func<IEnumerator>)[]
                { (40, root.CheckPath), (50, root.CheckVersionFile), (100, root.CheckNeedUpdateFiles), (110, root.UpdateVersion) })
            {
                ProjectManager.m_LaunchStep = new ProjectManager.LaunchStepInfo(null, number, 0);
                // An exception within a step goes to the root's handler instead of ending the
                // routine; the error flag is then checked before moving on.
                yield return new CatchEnumerator(step(), null, root.OnLuanchException, false);
                if (ProjectManager.m_LaunchError) break;
            }
            // Also reached after a failed step, so the frame loop stops at once instead of waiting
            // for its ten-minute limit. The error flag tells failure from success afterwards.
            done = true;
        }
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (!done && watch.Elapsed < TimeSpan.FromMinutes(10))
        {
            double now = watch.Elapsed.TotalSeconds;
            // The clock moves by the real time since the previous frame, before the frame runs, so
            // timers in the client follow the wall clock however fast frames go.
            host.Clock.Advance(now - last);
            last = now;
            host.RunFrames(1);
        }
        double seconds = watch.Elapsed.TotalSeconds;
        // A timeout or a failed step gives exit code 1 and no result line; RunOurs turns that into
        // an exception.
        if (!done || ProjectManager.m_LaunchError) return 1;
        Console.WriteLine(FormattableString.Invariant($"client: {seconds:0.000} {Process.GetCurrentProcess().PeakWorkingSet64}"));
        return 0;
    }

    private sealed class Nothing : IHotFixFunction
    {
        public object?[] Invoke(object? self, object?[] args) => Array.Empty<object?>();
    }

    /// <summary>nginx serving one folder on several loopback ports, started for the suite and stopped after it.</summary>
    private sealed class Nginx : IDisposable
    {
        private readonly Process m_Process;
        public readonly List<string> Urls;

        private Nginx(Process process, List<string> urls)
        {
            m_Process = process;
            Urls = urls;
        }

        /// <summary>
        /// Returns only when each port accepts connections, so server startup stays out of the
        /// measured times. The caller owns the result and has to dispose it.
        /// </summary>
        public static Nginx Start(string prefix, string root, int servers, bool nopush)
        {
            if (Directory.Exists(prefix)) Directory.Delete(prefix, true);
            // nginx does not create the folder of its error log, so it must exist before the
            // start.
            Directory.CreateDirectory(Path.Combine(prefix, "logs"));
            // ToList fixes the ports; a lazy sequence would probe again on each pass, and the
            // configuration and the addresses would disagree.
            var ports = Enumerable.Range(0, servers).Select(_ => FreePort()).ToList();
            var conf = new StringBuilder();
            // The log, pid and temporary paths stay under the prefix, away from a system-wide
            // nginx. Leaving tcp_nopush out is enough to turn it off, as that is nginx's default.
            conf.Append("worker_processes 2;\nerror_log ").Append(prefix).Append("/logs/error.log warn;\npid ").Append(prefix).Append("/nginx.pid;\n")
                .Append("events { worker_connections 1024; }\n")
                .Append("http {\n  access_log off;\n  sendfile on;\n").Append(nopush ? "  tcp_nopush on;\n" : "")
                .Append("  keepalive_requests 1000000;\n  keepalive_timeout 60s;\n")
                .Append("  client_body_temp_path ").Append(prefix).Append("/tmp;\n  proxy_temp_path ").Append(prefix).Append("/tmp;\n")
                .Append("  fastcgi_temp_path ").Append(prefix).Append("/tmp;\n  uwsgi_temp_path ").Append(prefix).Append("/tmp;\n")
                .Append("  scgi_temp_path ").Append(prefix).Append("/tmp;\n  types { }\n  default_type application/octet-stream;\n");
            // The mirrors are server blocks of one nginx with the same root, told apart only by
            // port.
            foreach (var port in ports)
                conf.Append("  server { listen 127.0.0.1:").Append(port).Append("; root ").Append(root).Append("; }\n");
            conf.Append("}\n");
            var confFile = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(confFile, conf.ToString());
            var psi = new ProcessStartInfo("nginx") { UseShellExecute = false, RedirectStandardError = true };
            // "daemon off;" keeps nginx in the foreground, so the process held here is the real
            // master: its exit means nginx ended, and killing it stops the server.
            foreach (var a in new[] { "-p", prefix, "-c", confFile, "-g", "daemon off;" }) psi.ArgumentList.Add(a);
            var process = Process.Start(psi)!;
            var nginx = new Nginx(process, ports.Select(p => "http://127.0.0.1:" + p + "/").ToList());
            var watch = Stopwatch.StartNew();
            foreach (var port in ports)
            {
                while (!Answers(port))
                {
                    if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(10))
                    {
                        nginx.Dispose();
                        throw new InvalidOperationException("update bench: nginx did not start: " + (process.HasExited ? process.StandardError.ReadToEnd() : "no answer"));
                    }
                    Thread.Sleep(20);
                }
            }
            return nginx;
        }

        /// <summary>
        /// A completed TCP connect counts as an answer; no HTTP request is sent.
        /// </summary>
        private static bool Answers(int port)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }

        private static int FreePort()
        {
            // Port 0 lets the system choose a free port; the listener is then stopped so that
            // nginx can bind to it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        public void Dispose()
        {
            try
            {
                if (!m_Process.HasExited)
                {
                    // Kills the worker processes along with the master, then waits up to five
                    // seconds so that the next start finds the prefix folder no longer in use.
                    m_Process.Kill(true);
                    m_Process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            m_Process.Dispose();
        }
    }
}
