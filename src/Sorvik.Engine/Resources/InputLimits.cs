// Bounds on what input from outside (archives, compressed data, downloaded bodies) may make the process hold in memory.
namespace Sorvik.Engine;

/// <summary>
/// Process-wide bounds for data whose size comes from outside. Settable at start-up (the shell maps its settings onto
/// them); read from any thread.
/// </summary>
public static class InputLimits
{
    /// <summary>Default bound on the bytes one archive entry or one compressed body may expand to in memory: 128 MiB.</summary>
    public const long DefaultMaxExpandedBytes = 128L << 20;

    private static long s_MaxExpandedBytes = DefaultMaxExpandedBytes;

    /// <summary>The most bytes one archive entry or one decompressed body may expand to in memory (at least 1 KiB).</summary>
    public static long MaxExpandedBytes
    {
        get => Interlocked.Read(ref s_MaxExpandedBytes);
        set => Interlocked.Exchange(ref s_MaxExpandedBytes, Math.Clamp(value, 1024, Array.MaxLength));
    }
}
