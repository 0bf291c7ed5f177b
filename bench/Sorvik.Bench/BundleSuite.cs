// The "bundle" suite: open a 50 MB bundle file of 2,000 assets and load every one of them, then close it.
// Last line: "bundle: <milliseconds per open-and-load-all>".
using System.Text;
using BenchmarkDotNet.Attributes;
using Sorvik.Engine;

namespace Sorvik.Bench;

public static class BundleSuite
{
    public static int Run(string[] args)
    {
        // A null mean, meaning no usable result, ends the run with exit code 1 before any figure
        // is printed.
        if (SuiteRunner.MeanNanoseconds<BundleBenchmark>("bundle", args) is not { } mean) return 1;
        // One operation is a whole OpenAndLoadAll call, so a mean of 250,000,000 ns prints as
        // 250.0.
        double ms = mean / 1_000_000.0;
        Console.WriteLine($"open a {BundleBenchmark.FileMegabytes:0.0} MB bundle of {BundleBenchmark.AssetCount} assets and load all of them; milliseconds:");
        Console.WriteLine(FormattableString.Invariant($"bundle: {ms:0.0}"));
        return 0;
    }
}

[MemoryDiagnoser]
public class BundleBenchmark
{
    public const int AssetCount = 2000;
    /// <summary>
    /// Uncompressed size of each asset; the 1,000 stored blobs alone take 43.5 MB of the file.
    /// </summary>
    public const int AssetBytes = 43_500;
    /// <summary>
    /// Static because Run reads it without a benchmark instance; it stays 0 until Setup has saved
    /// the bundle in this process.
    /// </summary>
    public static double FileMegabytes { get; private set; }

    private string? m_Dir;
    private string? m_File;

    /// <summary>Half the assets are script-like text (deflated), half incompressible bytes (stored), as pictures are; the file is about 50 MB.</summary>
    [GlobalSetup]
    public void Setup()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "sorvik-bench-bundle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Dir);
        m_File = Path.Combine(m_Dir, "big.gbundle");
        // The fixed seed repeats the same asset contents on each run, keeping results comparable.
        var random = new Random(5);
        var writer = new BundleWriter("big.gbundle");
        var text = new StringBuilder();
        for (int i = 0; i < AssetCount; i++)
        {
            if (i % 2 == 0)
            {
                text.Clear();
                // Whole lines are appended until the length is reached, and ToString then cuts the
                // overshoot. The text is ASCII, so 43,500 characters encode to exactly 43,500
                // bytes.
                while (text.Length < AssetBytes)
                    text.Append("local v").Append(random.Next(100000)).Append(" = { hp = ").Append(random.Next(1000)).Append(", name = \"unit\" }\n");
                writer.Add($"data/table_{i}.bytes", AssetKind.Text, Encoding.UTF8.GetBytes(text.ToString(0, AssetBytes)));
            }
            else
            {
                var bytes = new byte[AssetBytes];
                random.NextBytes(bytes);
                writer.Add($"art/blob_{i}.bytes", AssetKind.Binary, bytes, compress: false);
            }
        }
        writer.Save(m_File);
        FileMegabytes = new FileInfo(m_File).Length / 1_000_000.0;
    }

    [Benchmark]
    public int OpenAndLoadAll()
    {
        Bundle bundle = Bundle.LoadFromFile(m_File!) ?? throw new InvalidOperationException("the bundle was refused");
        TextAsset[] all = bundle.LoadAllAssets<TextAsset>();
        // Unloading is part of the timed work, and it comes before the count check so that a
        // mismatch does not leave the bundle open. The array's length remains readable afterwards.
        bundle.Unload(true);
        if (all.Length != AssetCount)
            throw new InvalidOperationException($"loaded {all.Length} of {AssetCount} assets");
        return all.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The directory is null or absent if Setup failed early, and there is then nothing to
        // delete.
        if (m_Dir is not null && Directory.Exists(m_Dir))
            Directory.Delete(m_Dir, true);
    }
}
