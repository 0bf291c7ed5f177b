// The packaged level table "GameConfig/Config": tab-separated card pairs, and the random deal of a level.
using System.Globalization;
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

public static class GameConfig
{
    public const string ConfigPath = "GameConfig/Config";

    public static List<MoviceConfig> _Configs = new();

    /// <summary>Random source of the deals; tests may seed it.</summary>
    internal static Random s_Random = new();

    /// <summary>Reads the table (first line a header) and appends each row whose id is new.</summary>
    public static void Init()
    {
        var asset = PackagedResources.Load<TextAsset>(ConfigPath);
        if (asset == null)
        {
            Logger.LogError("Not Find Path : " + ConfigPath);
            return;
        }
        string text = asset.Text;
        Logger.Log(text);
        foreach (var row in Parse(text))
        {
            if (!_Configs.Any(c => c.DisappearID == row.DisappearID))
                _Configs.Add(row);
        }
    }

    /// <summary>
    /// The rows of a table text, in file order, header skipped. A line ending closes its line; a line of exactly seven
    /// tab-separated fields fills the columns (a field that is not a number gives 0), any other line gives an empty row.
    /// </summary>
    public static List<MoviceConfig> Parse(string text)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        var rows = new List<MoviceConfig>();
        for (int i = 1; i < lines.Count; i++)
        {
            var fields = lines[i].Trim().Split('\t');
            var row = new MoviceConfig();
            if (fields.Length == 7)
            {
                row.DisappearID = Number(fields[0]);
                row.ActorName = Number(fields[1]);
                row.ActorRealName = fields[2];
                row.ActorIcon = fields[3];
                row.ScriptId = Number(fields[4]);
                row.RealName = fields[5];
                row.ScriptIcon = fields[6];
            }
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// <paramref name="n"/> distinct rows in the order drawn; with fewer rows in the table, the toast "不可超过：" + rows +
    /// " 个" and an empty list.
    /// </summary>
    public static List<MoviceConfig> GetConfig(int n)
    {
        var result = new List<MoviceConfig>();
        if (_Configs.Count < n)
        {
            Tips.Show("不可超过：" + _Configs.Count + " 个");
            return result;
        }
        for (int i = 0; i < n; i++)
        {
            var row = GetRandmoMoviceConfig();
            while (result.Any(r => r.DisappearID == row.DisappearID))
                row = GetRandmoMoviceConfig();
            result.Add(row);
        }
        return result;
    }

    /// <summary>One row drawn uniformly from the whole table.</summary>
    public static MoviceConfig GetRandmoMoviceConfig() => _Configs[s_Random.Next(_Configs.Count)];

    public static void Exit() => _Configs.Clear();

    private static int Number(string field) =>
        int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
