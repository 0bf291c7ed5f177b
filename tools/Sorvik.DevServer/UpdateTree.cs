// What the update folder offers: its newest version and the file-list digests of the content tool's summary.
using System.Text.Json;

namespace Sorvik.DevServer;

/// <summary>
/// The content tool's "update.json" of an update folder (version, "filesMd5", "filesMd5LowRes", the scrambled copy's
/// step and padding). The folder itself holds "&lt;version&gt;/" and "&lt;version&gt;_lowres/".
/// </summary>
public sealed record UpdateTree(string Root, string Version, string FilesMd5, string FilesMd5LowRes, int EncrypFileOffset, int EncrypFileAddMaxLen)
{
    public const string SummaryFile = "update.json";

    /// <summary>Reads the summary of an update folder; throws <see cref="InvalidDataException"/> naming what is missing.</summary>
    public static UpdateTree Load(string root)
    {
        root = Path.GetFullPath(root);
        string path = Path.Combine(root, SummaryFile);
        if (!File.Exists(path))
            throw new InvalidDataException($"{root} is no update folder: it has no {SummaryFile} (build the content first)");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            JsonElement r = doc.RootElement;
            string Text(string name) => r.TryGetProperty(name, out JsonElement e) ? e.GetString() ?? "" : "";
            int Number(string name) => r.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.Number ? e.GetInt32() : 0;
            var tree = new UpdateTree(root, Text("version"), Text("filesMd5"), Text("filesMd5LowRes"), Number("encrypFileOffset"), Number("encrypFileAddMaxLen"));
            if (tree.Version.Length == 0 || !Directory.Exists(Path.Combine(root, tree.Version)))
                throw new InvalidDataException($"{path} names no version whose tree exists");
            return tree;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid JSON ({e.Message})");
        }
    }
}
