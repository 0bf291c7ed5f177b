// The file tool's archive operations: whole-array bzip2, folder trees packed into zip archives, XOR text scrambling.
using System.IO.Compression;
using ICSharpCode.SharpZipLib.BZip2;
using SharpCompress.Compressors.BZip2;

public static partial class FileTool
{
    private const int ZipCopyChunk = 4096;

    /// <summary>The bzip2 stream of the whole array at the largest block size (900 000 bytes). Null for null. Raised.</summary>
    public static byte[]? CompressedBytes(byte[]? bytes)
    {
        if (bytes == null) return null;
        var output = new MemoryStream();
        using (var bz = new BZip2OutputStream(output, 9) { IsStreamOwner = false })
            bz.Write(bytes, 0, bytes.Length);
        return output.ToArray();
    }

    /// <summary>
    /// The bytes that the bzip2 data in the array decompresses to; streams written one after another (as the bzip2
    /// command and parallel compressors produce them) are all read. Null for null. Damaged data, or data expanding past
    /// the bound on what one body may expand to in memory: raised.
    /// </summary>
    public static byte[]? deCompressedBytes(byte[]? bytes)
    {
        if (bytes == null) return null;
        using var input = new MemoryStream(bytes, false);
        using var bz = BZip2Stream.Create(input, SharpCompress.Compressors.CompressionMode.Decompress, decompressConcatenated: true,
            leaveOpen: true, tolerateTruncatedStream: false);
        // bounded while it streams: a few hundred hostile bytes can expand to gigabytes
        return Sorvik.Engine.BoundedRead.ToEnd(bz, "bzip2 data");
    }

    /// <summary>
    /// Writes the compressed bytes to the file, replacing it. The compression is raised; the write is stored and its
    /// result dropped (null bytes write nothing and store the failed write).
    /// </summary>
    public static void saveCompressedBytes(string fileName, byte[]? bytes)
    {
        writeBytesToFile(fileName, CompressedBytes(bytes), false);
    }

    /// <summary>The decompressed content of the file; null when the file does not exist.</summary>
    public static byte[]? loadCompressedBytes(string fileName)
    {
        return deCompressedBytes(readBytesFromFile(fileName));
    }

    /// <summary>
    /// Decompresses the file at <paramref name="fromPath"/>, writes the result to <paramref name="toPath"/> (replacing
    /// it; the write's result is dropped) and returns it. A missing source gives null and writes nothing.
    /// </summary>
    public static byte[]? deCompressedBytesAndSave(string fromPath, string toPath)
    {
        var bytes = loadCompressedBytes(fromPath);
        if (bytes != null) writeBytesToFile(toPath, bytes, false);
        return bytes;
    }

    /// <summary>
    /// Packs the folder tree (as <see cref="genFileList"/> lists it: ".meta" files left out) into a zip archive at the
    /// highest compression, replacing an existing archive. Entry names are the paths with the folder path and "/"
    /// removed from their start. A missing folder writes "Cannot find directory '{0}'" to standard output and nothing
    /// else; a failure on the way is stored and written to standard output ("Exception during processing {0}"), and
    /// the archive may then be incomplete.
    /// </summary>
    public static void createZipFile(string folderPath, string zipFilePath)
    {
        if (!Directory.Exists(folderPath))
        {
#pragma warning disable RS0030 // the archive tool's contract: it reports this on standard output
            Console.Out.WriteLine("Cannot find directory '{0}'", folderPath);
#pragma warning restore RS0030
            return;
        }
        FileStream? file = null;
        ZipArchive? zip = null;
        try
        {
            var files = new List<string>(genFileList(folderPath));
            var prefix = folderPath + "/";
            file = new FileStream(zipFilePath, FileMode.Create, FileAccess.Write, FileShare.None);
            zip = new ZipArchive(file, ZipArchiveMode.Create, leaveOpen: false);
            var buffer = new byte[ZipCopyChunk];
            foreach (var path in files)
            {
                var name = path.StartsWith(prefix, StringComparison.Ordinal) ? path.Substring(prefix.Length) : path;
                var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
                entry.LastWriteTime = new DateTimeOffset(Sorvik.Engine.Time.Now);
                using var target = entry.Open();
                using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                int n;
                while ((n = source.Read(buffer, 0, buffer.Length)) > 0) target.Write(buffer, 0, n);
            }
            zip.Dispose();
            zip = null;
            file = null;
        }
        catch (Exception e)
        {
            try { zip?.Dispose(); } catch (Exception) { }
            file?.Dispose();
            LastException = e;
#pragma warning disable RS0030 // the archive tool's contract: it reports this on standard output
            Console.Out.WriteLine("Exception during processing {0}", e);
#pragma warning restore RS0030
        }
    }

    /// <summary>
    /// A new array of the text's UTF-16 units, unit i XORed with key unit i mod the key's length. An empty key, a null
    /// text or key: raised.
    /// </summary>
    public static char[] TextEncrypt(string text, string key)
    {
        ArgumentNullException.ThrowIfNull(text);
        CheckKey(key);
        var result = new char[text.Length];
        for (int i = 0; i < text.Length; i++) result[i] = (char)(text[i] ^ key[i % key.Length]);
        return result;
    }

    /// <summary>XORs the array in place with the same rule as <see cref="TextEncrypt"/> and returns its text. Raised.</summary>
    public static string TextDecrypt(char[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckKey(key);
        for (int i = 0; i < data.Length; i++) data[i] = (char)(data[i] ^ key[i % key.Length]);
        return new string(data);
    }

    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("the key is empty: there is no unit to combine with", nameof(key));
    }
}
