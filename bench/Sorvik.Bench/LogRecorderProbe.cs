// Peak managed memory the log recorder holds while a run logs many distinct lines (a hostile configuration or server
// making a new bad name every frame). Called by a suite; prints nothing itself.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Bench;

public static class LogRecorderProbe
{
    /// <summary>What <see cref="Measure"/> found: the most the recorder held, and what its settings allow.</summary>
    public readonly record struct Result(long PeakBytes, long BoundBytes, int Lines, int Frames)
    {
        public bool Bounded => PeakBytes <= BoundBytes;
    }

    /// <summary>
    /// Runs the recorder on a headless host (its own temporary data root) with its default settings and logs
    /// <paramref name="lines"/> distinct error lines, <paramref name="linesPerFrame"/> per frame, each with a trace of
    /// its own (about 300 characters) as the engine log gives it. The managed memory retained (after a full collection)
    /// above what it was before the first line is sampled every <paramref name="sampleEveryFrames"/> frames and at the
    /// end; the largest sample is <see cref="Result.PeakBytes"/>. <see cref="Result.BoundBytes"/> is what the
    /// recorder's count and character settings allow it to hold (texts, traces and record overhead). Must not run while
    /// another host is current.
    /// </summary>
    public static Result Measure(int lines = 300_000, int linesPerFrame = 1, int sampleEveryFrames = 10_000)
    {
        if (lines < 0 || linesPerFrame < 1 || sampleEveryFrames < 1) throw new ArgumentOutOfRangeException(nameof(lines));
        string data = Path.Combine(Path.GetTempPath(), "sorvik-bench-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataRoot = data });
            host.Clock.FrameDelta = 1.0 / 60.0;
            var root = new SceneObject("ProjectManager");
            var logger = root.AddComponent<GameLogger>();
            host.RunFrames(1);
            logger.InitLog(false);
            host.RunFrames(1);

            long before = GC.GetTotalMemory(true);
            long peak = 0;
            int frames = 0, written = 0;
            string padding = new('t', 280);
            while (written < lines)
            {
                for (int i = 0; i < linesPerFrame && written < lines; i++, written++)
                    EngineLog.Write("反射修改字段 未找到类型:Hostile.Name" + written, "at Apply " + written + padding, LogType.Error);
                host.RunFrame();
                if (++frames % sampleEveryFrames == 0) peak = Math.Max(peak, GC.GetTotalMemory(true) - before);
            }
            peak = Math.Max(peak, GC.GetTotalMemory(true) - before);
            SceneObject.DestroyImmediate(root);
            return new Result(peak, BoundBytes(), lines, frames);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Bytes the recorder's settings let it hold: two bytes a character, about 200 bytes per record and 64 per remembered text.</summary>
    public static long BoundBytes() =>
        2 * (GameLogger.MaxPendingLogChars + GameLogger.MaxLogIdChars)
        + 200L * (GameLogger.MaxPendingLogNum + GameLogger.MaxCacheLogNum)
        + 64L * GameLogger.MaxLogIdNum;
}
