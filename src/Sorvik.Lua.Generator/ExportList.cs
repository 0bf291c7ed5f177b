// The parsed export list: one full type name per line, optionally ":" and members (comma separated); "-Name" leaves a
// member out; '#' starts a comment line.
using System;
using System.Collections.Generic;

namespace Sorvik.Lua.Generator
{
    internal sealed class ExportEntry
    {
        public string TypeName = "";
        public HashSet<string> Include = new HashSet<string>(StringComparer.Ordinal);
        public HashSet<string> Exclude = new HashSet<string>(StringComparer.Ordinal);

        /// <summary>True when the member is offered: listed (or no list given) and not left out.</summary>
        public bool Offers(string member) =>
            !Exclude.Contains(member) && (Include.Count == 0 || Include.Contains(member));
    }

    internal static class ExportList
    {
        public static List<ExportEntry> Parse(string text)
        {
            var byName = new Dictionary<string, ExportEntry>(StringComparer.Ordinal);
            var order = new List<ExportEntry>();
            foreach (string raw in text.Split('\n'))
            {
                string line = raw.Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                int colon = line.IndexOf(':');
                string type = (colon < 0 ? line : line.Substring(0, colon)).Trim();
                if (type.Length == 0) continue;
                if (!byName.TryGetValue(type, out ExportEntry? e))
                {
                    e = new ExportEntry { TypeName = type };
                    byName[type] = e;
                    order.Add(e);
                }
                if (colon < 0) continue;
                foreach (string m in line.Substring(colon + 1).Split(','))
                {
                    string name = m.Trim();
                    if (name.Length == 0) continue;
                    if (name[0] == '-') e.Exclude.Add(name.Substring(1).Trim());
                    else e.Include.Add(name);
                }
            }
            return order;
        }
    }
}
