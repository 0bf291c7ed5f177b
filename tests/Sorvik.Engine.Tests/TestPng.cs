// Reads 8-bit RGB/RGBA PNG files (as the window host writes them) so tests can check pixels.
using System.Buffers.Binary;
using System.IO.Compression;

namespace Sorvik.Engine.Tests;

/// <summary>
/// Decodes a PNG into a top-down RGBA array that tests then query by pixel. Read walks the chunks
/// once, takes size and channel count from IHDR and joins the IDAT data. It then inflates that data
/// and undoes the row filters, with Paeth serving filter 4. The indexer only reads the array Read
/// has filled.
/// </summary>
internal sealed class TestPng
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    private byte[] m_Rgba = Array.Empty<byte>();

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Four bytes per pixel, rows from the top: with Width 8, pixel (2, 1) starts at (8 +
            // 2) * 4 = 40.
            int i = (y * Width + x) * 4;
            return (m_Rgba[i], m_Rgba[i + 1], m_Rgba[i + 2], m_Rgba[i + 3]);
        }
    }

    public static TestPng Read(string path)
    {
        byte[] d = File.ReadAllBytes(path);
        if (d.Length < 8 || d[1] != 'P' || d[2] != 'N' || d[3] != 'G') throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= d.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(d, pos + 4, 4);
            var chunk = d.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(chunk);
                height = BinaryPrimitives.ReadInt32BigEndian(chunk[4..]);
                if (chunk[8] != 8) throw new InvalidDataException("only 8-bit PNG files are read");
                channels = chunk[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB and RGBA PNG files are read") };
            }
            else if (type == "IDAT")
            {
                idat.Write(chunk);
            }
            else if (type == "IEND")
            {
                break;
            }

            // The 12 covers length, type and trailing CRC, which is not checked. A 13-byte IHDR at
            // 8 leads to 33.
            pos += 12 + len;
        }
        // Writing left the position at the end, so without the rewind nothing would be inflated.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] r = raw.ToArray();
        int stride = width * channels;
        var rgba = new byte[width * height * 4];
        // Starts as zeros because the first row has no row above; later the two buffers swap
        // roles.
        var prev = new byte[stride];
        var line = new byte[stride];
        int p = 0;
        for (int y = 0; y < height; y++)
        {
            byte filter = r[p++];
            Array.Copy(r, p, line, 0, stride);
            p += stride;
            for (int x = 0; x < stride; x++)
            {
                // Neighbours left, above and above left count as 0 outside the picture. They must
                // be unfiltered values, hence the left-to-right order.
                int a = x >= channels ? line[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                int pred = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
                line[x] = (byte)(line[x] + pred);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new TestPng { Width = width, Height = height, m_Rgba = rgba };
    }

    private static int Paeth(int a, int b, int c)
    {
        // For a=10, b=20, c=12 the estimate is 18, the distances are 8, 2 and 6, and b wins. Ties
        // prefer a, then b.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
