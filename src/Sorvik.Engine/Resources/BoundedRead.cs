// Reading a stream of unknown length whole, without holding more than a bound.
namespace Sorvik.Engine;

/// <summary>
/// Reads a stream to its end into one array of exactly its length. The data is gathered in chunks (never a doubling
/// buffer), and reading stops with <see cref="InvalidDataException"/> as soon as it passes the bound, so what is held is
/// at most the bound plus one chunk until the final copy.
/// </summary>
public static class BoundedRead
{
    private const int FirstChunk = 64 * 1024, LargestChunk = 4 * 1024 * 1024;

    /// <param name="what">Names the data in the error ("bzip2 data").</param>
    /// <param name="maxBytes">The bound; <see cref="InputLimits.MaxExpandedBytes"/> when null.</param>
    public static byte[] ToEnd(Stream source, string what, long? maxBytes = null)
    {
        long max = maxBytes ?? InputLimits.MaxExpandedBytes;
        var chunks = new List<byte[]>();
        long total = 0;
        int size = FirstChunk;
        while (true)
        {
            var chunk = new byte[size];
            int filled = 0;
            while (filled < chunk.Length)
            {
                int n = source.Read(chunk, filled, chunk.Length - filled);
                if (n == 0) break;
                filled += n;
                if (total + filled > max)
                    throw new InvalidDataException($"{what} expands past the bound of {max} bytes");
            }
            if (filled > 0)
            {
                if (filled < chunk.Length) Array.Resize(ref chunk, filled);
                chunks.Add(chunk);
                total += filled;
            }
            if (filled < size) break;
            size = Math.Min(size * 2, LargestChunk);
        }
        var result = new byte[total];
        long at = 0;
        foreach (byte[] c in chunks)
        {
            Buffer.BlockCopy(c, 0, result, (int)at, c.Length);
            at += c.Length;
        }
        return result;
    }
}
