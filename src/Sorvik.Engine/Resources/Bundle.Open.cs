// Opening bundles: from memory, from a stream, from a file at an offset; synchronous and asynchronous; refusals logged.
namespace Sorvik.Engine;

public sealed partial class Bundle
{
    /// <summary>
    /// Opens a bundle held in memory, starting at <paramref name="offset"/> (the head to skip). The array is kept, not
    /// copied. A damaged bundle is refused: an error line is logged and none is returned.
    /// </summary>
    public static Bundle? LoadFromMemory(byte[] data, long offset = 0, string? name = null) =>
        TryLoadFromMemory(data, offset, name, out Bundle? b, out string? error) ? b : Refused(error);

    /// <summary>
    /// Opens a bundle from a readable, seekable stream positioned anywhere; the archive starts at the stream's byte 0 (a
    /// window stream over part of a file already skips the head). The bundle disposes the stream when it is unloaded
    /// unless <paramref name="leaveOpen"/>. A damaged bundle is refused with an error line; the stream is then disposed
    /// too unless <paramref name="leaveOpen"/>.
    /// </summary>
    public static Bundle? LoadFromStream(Stream stream, string? name = null, bool leaveOpen = false) =>
        TryLoadFromStream(stream, name, leaveOpen, out Bundle? b, out string? error) ? b : Refused(error);

    /// <summary>Opens a bundle file, skipping its first <paramref name="offset"/> bytes. A missing or damaged file is refused with an error line.</summary>
    public static Bundle? LoadFromFile(string path, long offset = 0) =>
        TryLoadFromFile(path, offset, out Bundle? b, out string? error) ? b : Refused(error);

    /// <summary>As <see cref="LoadFromMemory"/>, without logging: the reason of a refusal comes back in <paramref name="error"/>.</summary>
    public static bool TryLoadFromMemory(byte[] data, long offset, string? name, out Bundle? bundle, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        string source = "memory";
        if (offset < 0 || offset > data.Length)
        {
            bundle = null;
            error = $"bundle refused ({source}): head of {offset} bytes does not fit in {data.Length} bytes";
            return false;
        }
        var ms = new MemoryStream(data, (int)offset, data.Length - (int)offset, writable: false, publiclyVisible: true);
        return TryOpen(ms, true, source, name ?? "", out bundle, out error);
    }

    /// <summary>As <see cref="LoadFromStream"/>, without logging.</summary>
    public static bool TryLoadFromStream(Stream stream, string? name, bool leaveOpen, out Bundle? bundle, out string? error)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return TryOpen(stream, !leaveOpen, "stream", name ?? "", out bundle, out error);
    }

    /// <summary>As <see cref="LoadFromFile"/>, without logging.</summary>
    public static bool TryLoadFromFile(string path, long offset, out Bundle? bundle, out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string source = $"file {path} at {offset}";
        FileWindowStream window;
        try
        {
            window = FileWindowStream.OpenFile(path, offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            bundle = null;
            error = $"bundle refused ({source}): {e.Message}";
            return false;
        }
        return TryOpen(window, true, source, Path.GetFileName(path), out bundle, out error);
    }

    /// <summary>Opens from memory on a background thread; the request completes on the main thread.</summary>
    public static BundleOpenRequest LoadFromMemoryAsync(byte[] data, long offset = 0, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return BundleOpenRequest.Start(() => (TryLoadFromMemory(data, offset, name, out Bundle? b, out string? e), b, e));
    }

    /// <summary>Opens from a stream on a background thread; the request completes on the main thread.</summary>
    public static BundleOpenRequest LoadFromStreamAsync(Stream stream, string? name = null, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return BundleOpenRequest.Start(() => (TryLoadFromStream(stream, name, leaveOpen, out Bundle? b, out string? e), b, e));
    }

    /// <summary>Opens a file on a background thread; the request completes on the main thread.</summary>
    public static BundleOpenRequest LoadFromFileAsync(string path, long offset = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // the web edition's packaged content lies at a web address: fetched, not read from disk
        if (path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return BundleOpenRequest.FromWeb(path, offset);
        return BundleOpenRequest.Start(() => (TryLoadFromFile(path, offset, out Bundle? b, out string? e), b, e));
    }

    private static bool TryOpen(Stream stream, bool ownsStream, string source, string fallbackName, out Bundle? bundle, out string? error)
    {
        BundleArchive archive;
        try
        {
            archive = new BundleArchive(stream, ownsStream);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ObjectDisposedException)
        {
            bundle = null;
            error = $"bundle refused ({source}): {e.Message}";
            return false;
        }
        string name = archive.Index.Name.Length > 0 ? archive.Index.Name : fallbackName;
        bundle = new Bundle(archive, name, source);
        Register(bundle);
        error = null;
        return true;
    }

    private static Bundle? Refused(string? error)
    {
        EngineLog.Error(error ?? "bundle refused");
        return null;
    }
}
