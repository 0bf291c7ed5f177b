// Storage paths of the current host (no trailing separator).
namespace Sorvik.Engine;

public static class Paths
{
    /// <summary>Per-user data folder (created when first asked for).</summary>
    public static string PersistentDataPath => Ensure(Options.DataRoot);

    /// <summary>Packaged content, "StreamingAssets" beside the executable unless the host says otherwise.</summary>
    public static string StreamingAssetsPath => Trim(Options.ContentRoot);

    /// <summary>The application's own folder (where the executable and its data are).</summary>
    public static string DataPath => Trim(AppContext.BaseDirectory);

    /// <summary>Per-user cache folder, under the data folder (created when first asked for).</summary>
    public static string TemporaryCachePath => Ensure(Path.Join(Options.DataRoot, "cache"));

    private static HostOptions Options => EngineHost.Current?.Options ?? HostOptions.Defaults;

    private static string Ensure(string path)
    {
        path = Trim(path);
        try { Directory.CreateDirectory(path); }
        catch (Exception e) { EngineLog.Error($"Cannot create \"{path}\": {e.Message}"); }
        return path;
    }

    private static string Trim(string path)
    {
        path = Path.GetFullPath(path);
        return path.Length > 1 ? path.TrimEnd(Path.DirectorySeparatorChar) : path;
    }
}
