// Naming operations: "Type.Method(signature)" -> operation id, through the id tables the weaver writes beside assemblies.
using System.Globalization;
using System.Text;

namespace Sorvik.Lua.HotFix;

public static partial class HotFixRegistry
{
    /// <summary>File name suffix of the id tables: "&lt;Assembly&gt;.hooks.txt" beside each woven assembly.</summary>
    public const string IdTableSuffix = ".hooks.txt";

    // Full name "Type.Method(signature)" -> id; and "Type.Method" -> id, or 0 when the name has overloads.
    private static readonly Dictionary<string, int> s_Names = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> s_ShortNames = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_LoadedTables = new(StringComparer.Ordinal);
    private static bool s_SearchedBaseDirectory;

    private static readonly Dictionary<string, string> s_Aliases = new(StringComparer.Ordinal)
    {
        ["bool"] = "System.Boolean", ["byte"] = "System.Byte", ["sbyte"] = "System.SByte", ["char"] = "System.Char",
        ["short"] = "System.Int16", ["ushort"] = "System.UInt16", ["int"] = "System.Int32", ["uint"] = "System.UInt32",
        ["long"] = "System.Int64", ["ulong"] = "System.UInt64", ["float"] = "System.Single",
        ["double"] = "System.Double", ["decimal"] = "System.Decimal", ["string"] = "System.String",
        ["object"] = "System.Object",
    };

    /// <summary>
    /// Reads an id table ("id TAB type TAB method(signature)" per line, '#' starts a comment line). A table already
    /// read is skipped. Throws <see cref="FormatException"/> naming the line when the file is malformed.
    /// </summary>
    public static void LoadIdTable(string path)
    {
        string full = Path.GetFullPath(path);
        lock (s_Names)
        {
            if (!s_LoadedTables.Add(full)) return;
            int lineNumber = 0;
            foreach (string line in File.ReadLines(full))
            {
                lineNumber++;
                if (line.Length == 0 || line[0] == '#') continue;
                string[] cells = line.Split('\t');
                if (cells.Length != 3 || !int.TryParse(cells[0], NumberStyles.None, CultureInfo.InvariantCulture, out int id)
                    || id <= 0 || id >= MaxId)
                {
                    throw new FormatException($"{full}:{lineNumber}: expected \"id<TAB>type<TAB>method(signature)\"");
                }

                string name = cells[1] + "." + cells[2];
                s_Names[Normalize(name)] = id;
                int paren = name.IndexOf('(');
                string shortName = paren < 0 ? name : name[..paren];
                s_ShortNames[shortName] = s_ShortNames.ContainsKey(shortName) ? 0 : id;
            }
        }
    }

    /// <summary>
    /// The operation id of a method named "Namespace.Type.Method(ParamType, ...)" (nested types joined by '+', parameter
    /// types by full name or C# keyword, by-reference parameters with a trailing '&amp;'), or "Namespace.Type.Method"
    /// when the method has no overloads. 0 when unknown. Reads the id tables of the application directory on first use.
    /// </summary>
    public static int Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_Names)
        {
            if (!s_SearchedBaseDirectory)
            {
                s_SearchedBaseDirectory = true;
                foreach (string table in Directory.EnumerateFiles(AppContext.BaseDirectory, "*" + IdTableSuffix))
                    LoadIdTable(table);
            }
            if (s_Names.TryGetValue(Normalize(name), out int id)) return id;
            if (name.IndexOf('(') < 0 && s_ShortNames.TryGetValue(name.Trim(), out id)) return id;
            return 0;
        }
    }

    // Drops white space and spells C# keyword types by their full names, so that "M(int, string)" and
    // "M(System.Int32,System.String)" name the same method.
    private static string Normalize(string name)
    {
        int paren = name.IndexOf('(');
        if (paren < 0) return name.Trim();
        var sb = new StringBuilder(name.Length + 16);
        sb.Append(name.AsSpan(0, paren).Trim()).Append('(');
        int i = paren + 1;
        while (i < name.Length)
        {
            char c = name[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (char.IsLetter(c))
            {
                int start = i;
                while (i < name.Length && (char.IsLetterOrDigit(name[i]) || name[i] is '.' or '_' or '`' or '+')) i++;
                string word = name[start..i];
                sb.Append(s_Aliases.TryGetValue(word, out string? full) ? full : word);
                continue;
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }
}
