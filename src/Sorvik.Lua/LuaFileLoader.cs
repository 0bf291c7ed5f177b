// Default script loader: plain files found along search patterns, later patterns searched first.
namespace Sorvik.Lua;

/// <summary>File-system loader used when the host gives none. Main thread only.</summary>
public class LuaFileLoader : ILuaLoader
{
    private readonly List<string> m_SearchPaths = new();

    public IReadOnlyList<string> SearchPaths => m_SearchPaths;

    public bool AddSearchPath(string pattern, bool front = false)
    {
        if (m_SearchPaths.Contains(pattern)) return false;
        if (front) m_SearchPaths.Insert(0, pattern); else m_SearchPaths.Add(pattern);
        return true;
    }

    /// <summary>The file a name resolves to: a rooted path gets ".lua" unless it has it; otherwise the patterns, last first.</summary>
    public virtual string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (Path.IsPathRooted(fileName))
            return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        string name = StripLua(fileName);
        for (int i = m_SearchPaths.Count - 1; i >= 0; i--)
        {
            string candidate = m_SearchPaths[i].Replace("?", name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public virtual byte[]? ReadFile(string fileName)
    {
        string? path = FindFile(fileName);
        return path != null && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public virtual string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        string name = StripLua(fileName);
        var sb = new System.Text.StringBuilder();
        foreach (string p in m_SearchPaths) sb.Append("\n\tno file '").Append(p).Append('\'');
        return sb.ToString().Replace("?", name);
    }

    private static string StripLua(string name) =>
        name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;

    public virtual void Dispose()
    {
        m_SearchPaths.Clear();
        GC.SuppressFinalize(this);
    }
}
