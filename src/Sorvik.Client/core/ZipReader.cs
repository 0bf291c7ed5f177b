// Reads single entries of a zip archive file into memory, as bytes or as text.
using System.IO.Compression;
using System.Text;
using Sorvik.Engine;

/// <summary>
/// One open zip archive with a shared 2048-byte read buffer and a scratch stream reused by every read. Entry names
/// are compared ignoring case. Serves one caller at a time on the caller's thread; <see cref="Close"/> (or
/// <see cref="Dispose"/>) releases the archive, and the reader can be opened again.
/// </summary>
public sealed class ZipReader : IDisposable
{
    private const int BufferSize = 2048;

    public ZipArchive? zipFile;
    public byte[]? readBuffer;
    public MemoryStream? decompressStream;

    /// <summary>Opens the archive at the path; a missing or malformed file raises to the caller.</summary>
    public ZipReader(string path) => Open(path);

    /// <summary>Closes what is open, then opens the zip archive at the path; errors reach the caller.</summary>
    public void Open(string path)
    {
        Close();
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try { zipFile = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false); }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Closes the scratch stream and the archive and drops them with the buffer.</summary>
    public void Close()
    {
        decompressStream?.Dispose();
        zipFile?.Dispose();
        decompressStream = null;
        zipFile = null;
        readBuffer = null;
    }

    public void Dispose() => Close();

    /// <summary>An archive is open.</summary>
    public bool Opened() => zipFile != null;

    /// <summary>An archive is open and holds an entry of that name (ignoring case).</summary>
    public bool Exists(string file) => GetFileEntry(file) != null;

    /// <summary>The entry of that name (ignoring case), or null when none or no archive is open.</summary>
    public ZipArchiveEntry? GetFileEntry(string filename)
    {
        if (zipFile == null || filename == null) return null;
        foreach (var entry in zipFile.Entries)
            if (string.Equals(entry.FullName, filename, StringComparison.OrdinalIgnoreCase)) return entry;
        return null;
    }

    public ZipArchive? GetZipFile() => zipFile;

    /// <summary>The shared read buffer, made on first use.</summary>
    public byte[] GetBuffer() => readBuffer ??= new byte[BufferSize];

    /// <summary>The scratch stream, made on first use, positioned at its start.</summary>
    public MemoryStream GetDecompressMemory()
    {
        decompressStream ??= new MemoryStream();
        decompressStream.Position = 0;
        return decompressStream;
    }

    /// <summary>
    /// The entry's bytes, exactly; null (with an error line) when no archive is open or it lacks the entry. Damaged
    /// entry data (a failed checksum, a size it does not keep, an encrypted entry, a size past the bound) raises to the
    /// caller as <see cref="InvalidDataException"/>.
    /// </summary>
    public byte[]? ReadFileToByteArray(string file)
    {
        var entry = GetFileEntry(file);
        if (entry == null)
        {
            EngineLog.Error("--->ReadFileToByteArray error entry not found");
            return null;
        }
        var scratch = GetDecompressMemory();
        // The scratch stream is reused: what an earlier, longer entry left there must not show in this result.
        scratch.SetLength(0);
        // Room for the declared size at once (checked against what is stored and against the bound), so the copy never
        // grows the stream; data past the declared size, short data or a failed checksum raise.
        int length = ZipEntryBytes.CheckedLength(entry);
        if (scratch.Capacity < length) scratch.Capacity = length;
        ZipEntryBytes.Copy(entry, scratch, GetBuffer());
        return scratch.ToArray();
    }

    /// <summary>The UTF-8 text of <see cref="ReadFileToByteArray"/>, or null when that is null.</summary>
    public string? ReadFileToString(string file)
    {
        var bytes = ReadFileToByteArray(file);
        return bytes == null ? null : Encoding.UTF8.GetString(bytes);
    }
}
