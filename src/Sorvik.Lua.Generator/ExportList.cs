// The parsed export list: one full type name per line, optionally ":" and members (comma separated); "-Name" leaves a
// member out; '#' starts a comment line.
using System;
using System.Collections.Generic;

namespace Sorvik.Lua.Generator;

internal sealed class ExportEntry
{
    public string TypeName = "";
    /// <summary>The 1-based line that first names the type.</summary>
    public int Line;
    /// <summary>The list file the entry comes from.</summary>
    public string Path = "";
    /// <summary>Each listed member (included or left out) with the line naming it.</summary>
    public List<(string Name, int Line)> Listed = new List<(string, int)>();
    public HashSet<string> Include = new HashSet<string>(StringComparer.Ordinal);
    public HashSet<string> Exclude = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>True when the member is offered: listed (or no list given) and not left out.</summary>
    public bool Offers(string member) =>
        !Exclude.Contains(member) && (Include.Count == 0 || Include.Contains(member));
}

internal static class ExportList
{
    public static List<ExportEntry> Parse(string text, string path = "")
    {
        var byName = new Dictionary<string, ExportEntry>(StringComparer.Ordinal);
        var order = new List<ExportEntry>();
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int colon = line.IndexOf(':');
            string type = (colon < 0 ? line : line.Substring(0, colon)).Trim();
            if (type.Length == 0) continue;
            if (!byName.TryGetValue(type, out ExportEntry? e))
            {
                e = new ExportEntry { TypeName = type, Line = n + 1, Path = path };
                byName[type] = e;
                order.Add(e);
            }
            if (colon < 0) continue;
            foreach (string m in line.Substring(colon + 1).Split(','))
            {
                string name = m.Trim();
                if (name.Length == 0) continue;
                string bare = name[0] == '-' ? name.Substring(1).Trim() : name;
                if (name[0] == '-') e.Exclude.Add(bare);
                else e.Include.Add(bare);
                e.Listed.Add((bare, n + 1));
            }
        }
        return order;
    }
}
