// Options of one content build (what the command line or a test may change over the description).
namespace Sorvik.Content;

public sealed class BuildOptions
{
    /// <summary>Resource version to build instead of the description's.</summary>
    public string? Version { get; set; }

    /// <summary>Build the named variant of the description (another version with its overlay folder) instead of the content itself.</summary>
    public string? Variant { get; set; }

    /// <summary>Write the update trees (plain, low resolution, scrambled copies) under "update/".</summary>
    public bool UpdateTree { get; set; } = true;

    /// <summary>Also build the "_lowres" update tree (only with <see cref="UpdateTree"/>).</summary>
    public bool LowresTree { get; set; } = true;

    /// <summary>The shell's settings file ("shell-settings.json"): its script keys and split replace the description's.</summary>
    public string? SettingsFile { get; set; }

    /// <summary>The LuaJIT command.</summary>
    public string Luajit { get; set; } = "luajit";

    /// <summary>Progress lines (one per step); none to stay quiet.</summary>
    public Action<string>? Progress { get; set; }
}
