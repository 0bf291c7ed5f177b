// One read of a file, or of any address the engine's web request takes, into bytes.
using System.Collections;
using Sorvik.Engine;

public static partial class LaunchAssist
{
    /// <summary>
    /// Serves one read: <see cref="data"/> is none until <see cref="Do"/> has ended, then the bytes read. A failed read
    /// goes to the launch error report ("ReadFileData", language 201) and ends the caller's step. Main thread.
    /// </summary>
    public class ReadFileData
    {
        public byte[]? data { get; private set; }

        /// <summary>GETs the path (a rooted path as a "file://" address) once and waits for it.</summary>
        public IEnumerator Do(string path) => ReadThroughWebRequest(path, "ReadFileData", bytes => data = bytes);
    }

    /// <summary>
    /// One GET of the reader location of <paramref name="path"/>; the bytes go to <paramref name="done"/>, a failure (no
    /// answer or an error status) to the launch error report with <paramref name="errorType"/> (language 201).
    /// </summary>
    private static IEnumerator ReadThroughWebRequest(string path, string errorType, Action<byte[]> done)
    {
        var location = ReaderLocation(path);
        using var request = WebDownload.Get(location);
        yield return request.Send();
        if (request.Error != null || request.IsNetworkError || request.IsHttpError)
            Report(201, errorType, location, request.Error ?? "", request.Error ?? "");
        done(request.Data ?? Array.Empty<byte>());
    }

    /// <summary>
    /// The address a reader requests: a path beginning with "\" or "/" becomes "file://" + the path with every "\"
    /// turned into "/"; any other text (an address with a scheme, a drive letter path) is used as it stands.
    /// </summary>
    internal static string ReaderLocation(string path)
    {
        path ??= "";
        if (path.StartsWith('\\') || path.StartsWith('/')) return "file://" + path.Replace('\\', '/');
        return path;
    }
}
