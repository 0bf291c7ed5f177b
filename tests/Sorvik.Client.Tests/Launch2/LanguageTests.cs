// The language table: its file format, the packaged table overridden row by row from the data directory at step
// 20, the lookup by language, and the localized labels that read it.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Launch2;

/// <summary>
/// Follows the language table from raw text to label: ParseToLanguageDict fills m_MultiLanguageDict
/// with one row of nine texts per id, GetLanguageString picks the column named by m_LanguageType,
/// and LanguageSetting puts the result on a Text. Step 20 (ParseMultiLanguage) feeds the parser
/// twice, the packaged table first and the data directory copy second, so later rows win. The host
/// has already loaded its own small table, so tests that need a known content clear the dictionary
/// first.
/// </summary>
public class LanguageTests
{
    /// <summary>
    /// The text a column gets when its line ends before reaching it; a column that is present but
    /// empty gives an empty text instead, as TW does in the first case below.
    /// </summary>
    private static string Filler(int id) => id + ProjectManager.EmptyLanguageSuffix;

    /// <summary>
    /// In the case of id 14 the ninth value lands in Max, and the tenth and eleventh are dropped.
    /// </summary>
    [Theory]
    // id, line, expected CH, TW, EN (null: the filler), and the last column Max
    [InlineData(12, "12\tA\t\tC", "A", "", "C", null)]
    [InlineData(12, "12\tA\tB\t\t\t", "A", "B", null, null)]                 // trailing tabs are trimmed away
    [InlineData(12, "   12\tA", "A", null, null, null)]                       // blanks before the id go with the trimming
    [InlineData(13, "13\ta\\nb\t x \t", "a\nb", " x", null, null)]            // escaped line feed; inner blanks stay
    [InlineData(14, "14\t1\t2\t3\t4\t5\t6\t7\t8\t9\t10\t11", "1", "2", "3", "9")]
    [InlineData(15, "15\tline end\\n", "line end\n", null, null, null)]       // an escaped line feed at the end survives
    [InlineData(16, "16\tcrlf\r", "crlf", null, null, null)]
    public void A_line_gives_one_row_of_nine_texts(int id, string line, string ch, string? tw, string? en, string? max)
    {
        using var t = new Launch2Host();
        t.Root.m_MultiLanguageDict.Clear();
        // The first line is skipped as the header whatever it holds, so the copy of the data
        // placed there yields nothing and the row comes from the second line.
        t.Root.ParseToLanguageDict("header\t" + line + "\n" + line);
        var row = t.Root.m_MultiLanguageDict[id];
        Assert.Equal(9, row.Count);
        Assert.Equal(ch, row["CH"]);
        Assert.Equal(tw ?? Filler(id), row["TW"]);
        Assert.Equal(en ?? Filler(id), row["EN"]);
        Assert.Equal(max ?? Filler(id), row["Max"]);
    }

    /// <summary>
    /// An id must be a whole number: a12, a lone minus sign and 12.5 are passed over without an
    /// error, and so are blank lines.
    /// </summary>
    [Theory]
    [InlineData("only the header\t1\tx")]
    [InlineData("h\na12\tx\n\n   \n-\tx\n12.5\tx\n")]
    [InlineData("")]
    public void Headers_malformed_ids_and_empty_lines_give_no_rows(string text)
    {
        using var t = new Launch2Host();
        t.Root.m_MultiLanguageDict.Clear();
        t.Root.ParseToLanguageDict(text);
        // Null is accepted like an empty text and adds nothing.
        t.Root.ParseToLanguageDict(null);
        Assert.Empty(t.Root.m_MultiLanguageDict);
    }

    [Fact]
    public void Lookup_uses_the_language_in_use_falls_back_to_CH_only_for_an_unnamed_value_and_gives_empty_for_no_row()
    {
        using var t = new Launch2Host();
        // The six tabs after English leave columns four to eight empty and put the last text in
        // the ninth, Max. The id also shows that negative numbers are valid.
        t.Root.ParseToLanguageDict("h\n-5\t中\t繁\tEnglish\t\t\t\t\t\tlast");
        Assert.Equal("中", t.Root.GetLanguageString(-5));
        t.Root.m_LanguageType = LanguageType.EN;
        Assert.Equal("English", t.Root.GetLanguageString(-5));
        t.Root.m_LanguageType = LanguageType.JP;
        Assert.Equal("", t.Root.GetLanguageString(-5));              // an empty cell is an empty text
        t.Root.m_LanguageType = LanguageType.Max;
        Assert.Equal("last", t.Root.GetLanguageString(-5));
        // Zero reads the CH column, whereas the empty JP cell above stayed empty and did not fall
        // back.
        t.Root.m_LanguageType = 0;
        Assert.Equal("中", t.Root.GetLanguageString(-5));
        Assert.Equal("", t.Root.GetLanguageString(424242));
    }

    [Fact]
    public void Step_20_reads_the_packaged_table_and_the_data_directory_copy_replaces_whole_rows()
    {
        using var t = new Launch2Host();
        // Drops the host's rows, so ids 5 and 6 can come only from the two files written here.
        t.Root.m_MultiLanguageDict.Clear();
        // The byte-order mark sits in the skipped header line and the carriage returns are
        // trimmed, so neither reaches a text.
        t.WriteResource("Language.txt", "\uFEFFid\tCH\tTW\r\n5\t五\t伍\r\n6\t六\t陸\r\n");
        var dataCopy = Util.DataPath + AppConst.LanguageTxt;
        Assert.Contains("/Nostalgia/", dataCopy);                  // before the configuration: the nostalgia edition
        Directory.CreateDirectory(Path.GetDirectoryName(dataCopy)!);
        File.WriteAllText(dataCopy, "id\n5\t新五\n");

        t.RunToEnd(t.Root.ParseMultiLanguage());
        Assert.False(ProjectManager.m_LaunchError);
        Assert.Equal("新五", t.Root.m_MultiLanguageDict[5]["CH"]);
        // The copy's row 5 has only a CH text, so TW becomes the filler and the packaged 伍 is
        // lost: rows are replaced, not merged by column. Row 6 is absent from the copy and keeps
        // both packaged texts.
        Assert.Equal(Filler(5), t.Root.m_MultiLanguageDict[5]["TW"]);
        Assert.Equal(("六", "陸"), (t.Root.m_MultiLanguageDict[6]["CH"], t.Root.m_MultiLanguageDict[6]["TW"]));
    }

    [Fact]
    public void A_missing_packaged_table_ends_step_20_with_a_launch_error()
    {
        using var t = new Launch2Host();
        // The fresh resources folder holds no Language.txt. The failure still ends the routine, so
        // RunToEnd returns and the flag and the log carry the result.
        t.RunToEnd(t.Root.ParseMultiLanguage());
        Assert.True(ProjectManager.m_LaunchError);
        Assert.True(t.Logged("[ErrorType]:ReadTextFromResources\n[File]:Language\n[Error]:load null", LogType.Error));
    }

    [Fact]
    public void Without_a_network_step_20_waits_for_the_check_outside_debug_builds()
    {
        using var t = new Launch2Host(network: NetworkReachability.NotReachable);
        t.WriteResource("Language.txt", "id\n50\t网络\n");
        // Started directly, not through RunToEnd, because the routine must still be pending after
        // three frames.
        var run = t.Root.Launch_StartCoroutine(t.Root.ParseMultiLanguage());
        t.Frames(3);
        Assert.False(run.IsDone);
        Assert.True(t.PromptShown);
        // The network returns before the click, so that the check can pass once the prompt is
        // answered.
        t.Host.Network = NetworkReachability.ReachableViaLocalAreaNetwork;
        t.Click();
        Assert.True(run.IsDone);

        // In debug mode the same unreachable network does not hold the step. The flag is static;
        // the host's Dispose calls AppConst.ResetToDefaults.
        AppConst.DebugMode = true;
        t.Host.Network = NetworkReachability.NotReachable;
        run = t.Root.Launch_StartCoroutine(t.Root.ParseMultiLanguage());
        t.Frames(2);
        Assert.True(run.IsDone);
    }

    [Fact]
    public void A_shell_table_label_is_filled_once_when_the_root_stands_and_script_labels_wait_for_the_game()
    {
        using var t = new Launch2Host();
        t.Root.ParseToLanguageDict("h\n300\t开始游戏\n");
        var canvas = t.BootRoot.Find("Gengxin")!;

        var shell = new SceneObject("Shell", canvas, asRect: true);
        var shellText = shell.AddComponent<Text>();
        var shellLabel = shell.AddComponent<LanguageSetting>();
        shellLabel.tableType = TableType.Conf_LanguageBeforeInit;
        shellLabel.langueID = 300;
        t.Frames(2);
        Assert.Equal("开始游戏", shellText.Value);
        Assert.True(shellLabel.init);
        // Replaces row 300 after the label has set init, which shows that a filled label does not
        // follow later table changes.
        t.Root.ParseToLanguageDict("h\n300\t改了\n");
        t.Frames(2);
        Assert.Equal("开始游戏", shellText.Value);                  // filled once

        var script = new SceneObject("Script", canvas, asRect: true);
        var scriptText = script.AddComponent<Text>();
        var scriptLabel = script.AddComponent<LanguageSetting>();
        scriptLabel.tableType = TableType.Conf_LanguageByCH;
        scriptLabel.langueID = 301;
        // No m_LuaGame is set yet, so the script label must stay unfilled however many frames
        // pass.
        t.Frames(5);
        Assert.False(scriptLabel.init);

        using var lua = new Sorvik.Lua.LuaState();
        lua.DoString("calls = {} function SetCH(label, id) calls[#calls + 1] = id end");
        ProjectManager.m_LuaGame = new ProjectManager.LuaGame { SetStringByCH = lua.GetFunction("SetCH") };
        t.Frames(2);
        Assert.True(scriptLabel.init);
        t.Frames(2);
        // Lua numbers arrive as doubles. A count of 1 after two further frames proves that the
        // hook was called once for this label.
        Assert.Equal(new object?[] { 1.0, 301.0 }, lua.DoString("return #calls, calls[1]"));
        // Usings end in reverse order, so the Lua state closes before the host is disposed;
        // clearing the static here keeps teardown from reaching a function of a closed state.
        ProjectManager.m_LuaGame = null;
    }
}
