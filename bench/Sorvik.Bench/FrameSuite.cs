// The "frame" suite: one headless frame over 10,000 scene objects, each with one component whose Update is empty.
// Last line: "frame: <microseconds per frame>".
using BenchmarkDotNet.Attributes;
using Sorvik.Engine;

namespace Sorvik.Bench;

public static class FrameSuite
{
    public static int Run(string[] args)
    {
        if (SuiteRunner.MeanNanoseconds<FrameBenchmark>("frame", args) is not { } mean) return 1;
        // The benchmark runs one frame per operation, so a mean of 500,000 ns prints as 500.00.
        double micros = mean / 1000.0;
        Console.WriteLine($"one frame, {FrameBenchmark.ObjectCount} objects with an empty Update each; microseconds per frame:");
        Console.WriteLine(FormattableString.Invariant($"frame: {micros:0.00}"));
        return 0;
    }
}

[MemoryDiagnoser]
public class FrameBenchmark
{
    public const int ObjectCount = 10_000;

    private HeadlessHost? m_Host;
    private string? m_Data;

    [GlobalSetup]
    public void Setup()
    {
        m_Data = Path.Combine(Path.GetTempPath(), "sorvik-bench-" + Guid.NewGuid().ToString("N"));
        m_Host = new HeadlessHost(new HostOptions { DataRoot = m_Data });
        // No reference is kept here: RunFrame takes no objects, so the engine itself must reach
        // them, and the host is created first.
        for (int i = 0; i < ObjectCount; i++)
            new SceneObject("object " + i).AddComponent<EmptyUpdate>();
        // These frames run outside the measurement, so first-frame work for the new components
        // does not count.
        m_Host.RunFrames(2);
    }

    [Benchmark]
    public void OneFrame() => m_Host!.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, since the directory deleted next is its data root.
        m_Host?.Dispose();
        if (m_Data is not null && Directory.Exists(m_Data)) Directory.Delete(m_Data, true);
    }
}

public sealed class EmptyUpdate : Component
{
    /// <summary>
    /// With no work here, the frame time is engine overhead: 500 microseconds would mean 50 ns per
    /// object.
    /// </summary>
    protected override void Update() { }
}
