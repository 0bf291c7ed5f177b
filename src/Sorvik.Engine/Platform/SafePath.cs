// The one door for joining a path that comes from outside (lists, archives, settings, scripts) under a root folder.
namespace Sorvik.Engine;

/// <summary>
/// Joins relative paths from outside under a root and refuses any that would leave it: rooted paths, drive letters,
/// ".." segments, and anything whose full path does not lie under the root's. "/" and "\" both separate. The shell's own
/// constant names are joined with <see cref="Path.Join(string?, string?)"/>; <c>Path.Combine</c>, which lets a rooted
/// part replace the root, is not used in the shipped code.
/// </summary>
public static class SafePath
{
    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or null when it would leave the root.</summary>
    public static string? TryJoin(string root, string relative)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (string.IsNullOrEmpty(relative)) return null;
        string rel = relative.Replace('\\', '/');
        if (Path.IsPathRooted(rel) || (rel.Length >= 2 && rel[1] == ':')) return null;
        foreach (string part in rel.Split('/'))
        {
            if (part == "..") return null;
        }
        string top = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Join(top, rel));
        string prefix = top.EndsWith(Path.DirectorySeparatorChar) ? top : top + Path.DirectorySeparatorChar;
        return full == top || full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>As <see cref="TryJoin"/>, throwing <see cref="ArgumentException"/> naming the path when it would leave the root.</summary>
    public static string Join(string root, string relative) =>
        TryJoin(root, relative) ?? throw new ArgumentException($"the path \"{relative}\" leaves its folder {root}", nameof(relative));
}
