// The mark a data directory of this client carries, so tools that empty one (scripts/run --fresh) can tell it apart.
namespace Sorvik.App;

public static class DataDirectoryMarker
{
    /// <summary>The marker file's name inside the data directory.</summary>
    public const string FileName = ".sorvik-data";

    /// <summary>
    /// Creates the directory and its marker when missing. A directory that cannot be written is left alone: the
    /// launch checks it and says what is wrong.
    /// </summary>
    public static void Write(string dataRoot)
    {
        try
        {
            Directory.CreateDirectory(dataRoot);
            string marker = Path.Join(dataRoot, FileName);
            if (!File.Exists(marker))
                File.WriteAllText(marker, "data directory of the Sorvik client\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
