// Settings a host is created with: where data and content live, reachability, window size and identity.
namespace Sorvik.Engine;

public sealed class HostOptions
{
    public const string DefaultIdentifier = "com.sorvik.client";

    internal static readonly HostOptions Defaults = new();

    /// <summary>Per-user data root; default the XDG data home (or ~/.local/share) + "/sorvik".</summary>
    public string DataRoot { get; set; } = DefaultDataRoot();

    /// <summary>Packaged content folder; default "StreamingAssets" beside the executable.</summary>
    public string ContentRoot { get; set; } = Path.Join(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Packaged resources folder; none for "Resources" beside the content folder (so beside the executable).</summary>
    public string? ResourcesRoot { get; set; }

    /// <summary>Reachability the host reports. Local network by default: the other states make the launch wait
    /// for a button press.</summary>
    public NetworkReachability Network { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public int Width { get; set; } = 1600;
    public int Height { get; set; } = 900;
    public float Dpi { get; set; } = 96f;
    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = DefaultIdentifier;
    public string ProductName { get; set; } = "Sorvik";
    public string WindowTitle { get; set; } = "Sorvik";
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    /// <summary>Windowed host: create the window hidden (drawing and screenshots still work).</summary>
    public bool HiddenWindow { get; set; }

    /// <summary>Windowed host: hand URLs given to OpenURL to the desktop (xdg-open). Off: only recorded.</summary>
    public bool AllowOpenUrl { get; set; }

    public static string DefaultDataRoot()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Join(baseDir, "sorvik");
    }

    /// <summary>Parses "none", "carrier" or "local" (case ignored).</summary>
    public static bool TryParseNetwork(string text, out NetworkReachability value)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "none": value = NetworkReachability.NotReachable; return true;
            case "carrier": value = NetworkReachability.ReachableViaCarrierDataNetwork; return true;
            case "local": value = NetworkReachability.ReachableViaLocalAreaNetwork; return true;
            default: value = NetworkReachability.ReachableViaLocalAreaNetwork; return false;
        }
    }
}
