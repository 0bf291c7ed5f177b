// The language table of the root: reading the packaged table and the data directory's override (launch step 20),
// merging a table text row by row, and looking a text up by language id in the language in use.
using System.Collections;
using System.Globalization;
using Sorvik.Engine;

public partial class ProjectManager
{
    /// <summary>Column names of a table row, in the order of the cells after the id (one per language value 1..9).</summary>
    private static readonly string[] s_LanguageColumns =
    {
        nameof(LanguageType.CH), nameof(LanguageType.TW), nameof(LanguageType.EN), nameof(LanguageType.JP),
        nameof(LanguageType.XM), nameof(LanguageType.VN), nameof(LanguageType.KR), nameof(LanguageType.LOCAL),
        nameof(LanguageType.Max),
    };

    /// <summary>Text of a cell that a table line lacks: the id in decimal followed by this suffix.</summary>
    internal const string EmptyLanguageSuffix = "_empty_lang";

    /// <summary>
    /// Launch step 20: merges the packaged table, then the data directory's copy when one exists (its rows replace
    /// packaged rows of the same id), then, outside debug builds, waits for the network check. A packaged table that
    /// cannot be loaded, or a data-directory copy that cannot be read, ends the step through the launch error report.
    /// </summary>
    public IEnumerator ParseMultiLanguage()
    {
        ParseToLanguageDict(LaunchAssist.ReadTextFromResources(AppConst.LanguageTxt));
        var path = Util.DataPath + AppConst.LanguageTxt;
        if (FileTool.isExistFile(path)) ParseToLanguageDict(LaunchAssist.ReadFileText_DataPath(path, false));
        if (AppConst.DebugMode) yield break;
        yield return CheckNetWork_routine();
    }

    /// <summary>
    /// Merges one table text into <see cref="m_MultiLanguageDict"/>: the first line is a header and is skipped; every
    /// further line is trimmed, "\n" escapes become line feeds, cells are split at tabs; cell 0 is the id (a line
    /// without an integer id is skipped), cells 1..9 the texts of CH..Max, a missing cell the id + "_empty_lang".
    /// A row replaces any row of the same id whole. None or the empty text changes nothing.
    /// </summary>
    public void ParseToLanguageDict(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var lines = text.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
            if (line.Length == 0) continue;
            var cells = line.Split('\t');
            if (!int.TryParse(cells[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) continue;
            var row = new Dictionary<string, string>(s_LanguageColumns.Length, StringComparer.Ordinal);
            for (int c = 0; c < s_LanguageColumns.Length; c++)
            {
                row[s_LanguageColumns[c]] = c + 1 < cells.Length
                    ? cells[c + 1]
                    : id.ToString(CultureInfo.InvariantCulture) + EmptyLanguageSuffix;
            }

            m_MultiLanguageDict[id] = row;
        }
    }

    /// <summary>
    /// The text of <paramref name="id"/> in the language in use: the empty text when no row holds the id; the row's
    /// CH text when the language in use has no name of its own (a value outside the enumeration).
    /// </summary>
    public string GetLanguageString(int id)
    {
        var table = m_MultiLanguageDict;
        if (table == null || !table.TryGetValue(id, out var row) || row == null) return "";
        if (row.TryGetValue(m_LanguageType.ToString(), out var text)) return text ?? "";
        return row.TryGetValue(nameof(LanguageType.CH), out var ch) ? ch ?? "" : "";
    }
}
