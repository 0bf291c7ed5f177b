// Reading one zip entry into memory safely: declared sizes checked against what is stored, checksums verified.
using System.IO.Compression;
using System.IO.Hashing;

namespace Sorvik.Engine;

/// <summary>
/// Reads zip entries into memory. An entry's declared size is believed only as far as the stored bytes can hold it
/// (deflate expands at most about 1032 to 1) and up to <see cref="InputLimits.MaxExpandedBytes"/>; an encrypted entry,
/// one whose data runs short or long of its declared size, or one failing its CRC-32 is refused with
/// <see cref="InvalidDataException"/>. The archive reader itself checks none of this.
/// </summary>
public static class ZipEntryBytes
{
    /// <summary>How far deflate can expand its input (its best case is about 1032 to 1), with room for headers.</summary>
    private const long DeflateMaxRatio = 1040;

    /// <summary>The entry's bytes, in one array of exactly its size.</summary>
    public static byte[] Read(ZipArchiveEntry entry)
    {
        var data = new byte[CheckedLength(entry)];
        var target = new MemoryStream(data, 0, data.Length, writable: true, publiclyVisible: true);
        Copy(entry, target, new byte[Math.Clamp(data.Length, 1, 81920)]);
        return data;
    }

    /// <summary>
    /// The entry's declared size after the checks that need no data (encryption, the bound, what the stored bytes can
    /// expand to): what a reader may set aside for it.
    /// </summary>
    public static int CheckedLength(ZipArchiveEntry entry)
    {
        string name = entry.FullName;
        if (entry.IsEncrypted)
            throw new InvalidDataException($"entry \"{name}\" is encrypted, which is not supported");
        long declared = entry.Length, stored = entry.CompressedLength;
        long max = InputLimits.MaxExpandedBytes;
        if (declared < 0 || declared > max)
            throw new InvalidDataException($"entry \"{name}\" declares {declared} bytes, more than the bound of {max}");
        if (declared > stored * DeflateMaxRatio + 1024)
            throw new InvalidDataException($"entry \"{name}\" declares {declared} bytes from {stored} stored bytes");
        return (int)declared;
    }

    /// <summary>
    /// Copies the entry's decompressed data to <paramref name="target"/> in chunks of <paramref name="buffer"/>, refusing
    /// it (after the checks of <see cref="CheckedLength"/>) as soon as it runs past its declared size, and at its end when
    /// it is short or fails its checksum. Returns the number of bytes copied.
    /// </summary>
    public static int Copy(ZipArchiveEntry entry, Stream target, byte[] buffer)
    {
        int declared = CheckedLength(entry);
        var crc = new Crc32();
        int total = 0;
        using (Stream input = entry.Open())
        {
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (n > declared - total)
                    throw new InvalidDataException($"entry \"{entry.FullName}\" holds more than its declared {declared} bytes");
                crc.Append(buffer.AsSpan(0, n));
                target.Write(buffer, 0, n);
                total += n;
            }
        }
        if (total != declared)
            throw new InvalidDataException($"entry \"{entry.FullName}\" ends after {total} of {declared} bytes");
        if (crc.GetCurrentHashAsUInt32() != entry.Crc32)
            throw new InvalidDataException($"entry \"{entry.FullName}\" fails its checksum");
        return total;
    }
}
