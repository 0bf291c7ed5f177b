// The "hostile" suite: hostile input from outside (archive bombs, lying archives, endless frames, huge bodies, floods
// of log lines), each case run in a process of its own while a sampler keeps the peak of the managed heap.
// A case is bounded when its peak stays within the bound it names (plus a small allowance for the runtime).
// Last line: "hostile: N of N bounded, peak <x> MB" (the largest peak of any case).
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Sorvik.Engine;

namespace Sorvik.Bench;

public static class HostileSuite
{
    /// <summary>What a case may hold beyond its bound: the runtime, the fixture itself, one read chunk.</summary>
    private const long AllowanceBytes = 24L << 20;

    /// <summary>One hostile case: builds its fixture, runs it, and returns the bound its memory must stay within.</summary>
    private sealed record Case(string Name, string What, Func<string, long> Run);

    private static readonly Case[] s_Cases =
    {
        new("bundle-bomb", "a 0.6 MB bundle entry expanding to 600 MB", BundleBomb),
        new("bundle-lie", "a bundle of a few hundred bytes whose entry declares 1.75 GiB", BundleLie),
        new("bzip2-bomb", "785 bytes of bzip2 expanding to 1 GiB", Bzip2Bomb),
        new("zip-bomb", "a zip entry of 1 MB expanding to 1 GiB", ZipBomb),
        new("net-zeros", "20 MB of zero bytes from the game server", NetZeros),
        new("log-flood", "300,000 distinct log lines, one a frame", LogFlood),
        new("log-burst", "200,000 distinct log lines in one frame", LogBurst),
        new("files-1g", "a mirror streaming a 1 GiB files.txt without a length", dir => WebBody("files-1g")),
        new("config-100m", "a configuration server answering 100 MB", dir => WebBody("config-100m")),
        new("list-10m-lines", "a files.txt of 10 million lines", dir => WebBody("list-10m-lines")),
    };

    public static int Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "--case") return RunCase(args[1]);
        int bounded = 0;
        long worst = 0;
        foreach (Case c in s_Cases)
        {
            (long peak, long bound, string detail) = RunChild(c.Name);
            bool ok = peak >= 0 && peak <= bound + AllowanceBytes;
            if (ok) bounded++;
            worst = Math.Max(worst, peak);
            Console.WriteLine(Invariant($"{c.Name,-14} {(ok ? "bounded" : "NOT BOUNDED"),-12} peak {Mb(peak),8:0.0} MB, bound {Mb(bound),7:0.0} MB  ({c.What}; {detail})"));
        }
        Console.WriteLine(Invariant($"hostile: {bounded} of {s_Cases.Length} bounded, peak {Mb(worst):0.0} MB"));
        return bounded == s_Cases.Length ? 0 : 1;
    }

    private static double Mb(long bytes) => bytes / 1048576.0;

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs one case in a fresh process; its last line is "peak bound detail".</summary>
    private static (long Peak, long Bound, string Detail) RunChild(string name)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(HostileSuite).Assembly.Location);
        info.ArgumentList.Add("hostile");
        info.ArgumentList.Add("--case");
        info.ArgumentList.Add(name);
        // one heap, so the figure is what the process holds rather than per-core reservations
        info.Environment["DOTNET_gcServer"] = "0";
        using var p = Process.Start(info)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        string[] parts = last?.Split(' ', 3) ?? Array.Empty<string>();
        if (p.ExitCode != 0 || parts.Length < 2 || !long.TryParse(parts[0], out long peak) || !long.TryParse(parts[1], out long bound))
            return (-1, 0, "failed: exit " + p.ExitCode + " " + (err.Result + output).Trim().Split('\n').LastOrDefault());
        return (peak, bound, parts.Length > 2 ? parts[2] : "");
    }

    private static int RunCase(string name)
    {
        Case c = s_Cases.Single(x => x.Name == name);
        string dir = Path.Combine(Path.GetTempPath(), "sorvik-bench-hostile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            long bound = c.Run(dir); // the case builds its fixture, then runs the hostile part through Measure
            Console.WriteLine(Invariant($"{s_Peak} {bound} {s_Detail}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static long s_Peak;
    private static string s_Detail = "";

    /// <summary>Runs the hostile operation with the heap sampled from a clean start; keeps the peak above that start.</summary>
    private static void Measure(Action hostile)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var sampler = new PeakSampler();
        try
        {
            hostile();
            s_Detail = "accepted";
        }
        catch (Exception e)
        {
            s_Detail = "refused: " + e.Message.Split('\n')[0];
        }
        s_Peak = sampler.Stop();
    }

    /// <summary>Samples the managed heap every half millisecond on a thread of its own; <see cref="Stop"/> gives the peak above the start.</summary>
    private sealed class PeakSampler : IDisposable
    {
        private readonly long m_Start = GC.GetTotalMemory(false);
        private long m_Peak;
        private volatile bool m_Stop;
        private readonly Thread m_Thread;

        public PeakSampler()
        {
            m_Thread = new Thread(() =>
            {
                var spin = new SpinWait();
                while (!m_Stop)
                {
                    long now = GC.GetTotalMemory(false);
                    if (now > m_Peak) m_Peak = now;
                    Thread.Sleep(0);
                    spin.SpinOnce();
                }
            }) { IsBackground = true };
            m_Thread.Start();
        }

        public long Stop()
        {
            long now = GC.GetTotalMemory(false);
            if (now > m_Peak) m_Peak = now;
            m_Stop = true;
            m_Thread.Join();
            return Math.Max(0, Math.Max(m_Peak, now) - m_Start);
        }

        public void Dispose() => m_Stop = true;
    }

    // --- the cases ---

    /// <summary>A bundle whose one entry streams 600 MB of zero bytes through deflate (about 0.6 MB stored).</summary>
    private static long BundleBomb(string dir)
    {
        string file = Path.Combine(dir, "bomb.gbundle");
        using (var zip = new ZipArchive(File.Create(file), ZipArchiveMode.Create))
        {
            WriteIndex(zip, "bomb.bytes");
            using Stream s = zip.CreateEntry("bomb.bytes", CompressionLevel.Optimal).Open();
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 600; i++) s.Write(zeros);
        }
        Measure(() =>
        {
            Bundle? b = Bundle.LoadFromFile(file) ?? throw new InvalidDataException("bundle refused at open");
            try
            {
                if (!b.TryLoadAsset("bomb", typeof(TextAsset), out _, out string? error)) throw new InvalidDataException(error);
            }
            finally { b.Unload(true); }
        });
        return InputLimits.MaxExpandedBytes;
    }

    /// <summary>A bundle of a few hundred bytes whose entry declares 1.75 GiB.</summary>
    private static long BundleLie(string dir)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            WriteIndex(zip, "lie.bytes");
            using Stream s = zip.CreateEntry("lie.bytes", CompressionLevel.NoCompression).Open();
            s.Write("tiny"u8);
        }
        byte[] data = ms.ToArray();
        Sorvik.Engine.Tests.ZipHeaders.DeclareSize(data, "lie.bytes", 1_879_048_192);
        Measure(() =>
        {
            Bundle b = Bundle.LoadFromMemory(data) ?? throw new InvalidDataException("bundle refused at open");
            try
            {
                if (!b.TryLoadAsset("lie", typeof(TextAsset), out _, out string? error)) throw new InvalidDataException(error);
            }
            finally { b.Unload(true); }
        });
        s_Detail += Invariant($" ({data.Length} bytes)");
        return 4L << 20;
    }

    /// <summary>The bzip2 command's output for 1 GiB of zero bytes, decompressed through the file tool scripts reach.</summary>
    private static long Bzip2Bomb(string dir)
    {
        string file = Path.Combine(dir, "bomb.bz2");
        RunShell($"head -c 1G /dev/zero | bzip2 -9 > '{file}'");
        byte[] bomb = File.ReadAllBytes(file);
        Measure(() => FileTool.deCompressedBytes(bomb));
        s_Detail += Invariant($" ({bomb.Length} bytes)");
        return InputLimits.MaxExpandedBytes;
    }

    /// <summary>A zip archive whose entry declares and holds 1 GiB of zero bytes (about 1 MB stored), read through the zip reader.</summary>
    private static long ZipBomb(string dir)
    {
        string file = Path.Combine(dir, "bomb.zip");
        using (var zip = new ZipArchive(File.Create(file), ZipArchiveMode.Create))
        {
            using Stream s = zip.CreateEntry("bomb.bin", CompressionLevel.Optimal).Open();
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 1024; i++) s.Write(zeros);
        }
        Measure(() =>
        {
            using var reader = new ZipReader(file);
            reader.ReadFileToByteArray("bomb.bin");
        });
        return InputLimits.MaxExpandedBytes;
    }

    /// <summary>A game server that sends 20 MB of zero bytes (empty frames) and then one valid message.</summary>
    private static long NetZeros(string dir)
    {
        NetFloodProbe.Result r = default;
        Measure(() => r = NetFloodProbe.Run());
        s_Peak = Math.Max(s_Peak, r.PeakManagedBytes);
        s_Detail = r.Closed ? "connection closed past the backlog bound" : "connection NOT closed";
        // an empty body held in the backlog costs about 128 bytes with its queue slot
        return (long)Tessaril.AppConst.RecvBacklogMaxCount * 128;
    }

    /// <summary>A hostile mirror or configuration server body, through the probe's own per-frame heap samples.</summary>
    private static long WebBody(string name)
    {
        WebBodyProbe.Result r = default;
        Measure(() => r = WebBodyProbe.Measure(name).Single());
        s_Peak = Math.Max(s_Peak, r.PeakBytes);
        s_Detail = r.Outcome;
        return r.BoundBytes;
    }

    private static long LogFlood(string dir) => LogCase(300_000, 1);

    private static long LogBurst(string dir) => LogCase(200_000, 200_000);

    private static long LogCase(int lines, int perFrame)
    {
        // what the recorder keeps: the probe samples the heap after full collections (the lines' own garbage is not kept)
        LogRecorderProbe.Result r = LogRecorderProbe.Measure(lines, perFrame, sampleEveryFrames: Math.Max(1, 10_000 / perFrame));
        s_Peak = r.PeakBytes;
        s_Detail = Invariant($"{r.Lines} lines over {r.Frames} frames, heap kept after collections");
        return r.BoundBytes;
    }

    private static void WriteIndex(ZipArchive zip, string entry)
    {
        using Stream s = zip.CreateEntry(BundleFormat.IndexEntry).Open();
        s.Write(Encoding.UTF8.GetBytes($$"""{"format":1,"assets":[{"name":"{{entry}}","type":"text","entry":"{{entry}}"}]}"""));
    }

    private static void RunShell(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("bash", new[] { "-c", command }) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("failed: " + command);
    }
}
