// The card-matching rules: the level table, deals, card clicks, settles, revives, the end of the game and the best level.
using Sorvik.Engine;
using Tessaril;
using VexilProject;

namespace Sorvik.Client.Tests.MiniGame;

/// <summary>
/// Checks the model without any screen: operations go in through GameDataMgr, and the results are
/// read from MainModel, the local store, the toasts and a list of recorded events. The nested Game
/// fixture replaces the level table with generated rows and subscribes to the events before a level
/// starts. Repeated starts move up one level at a time, which is how the cases reach later levels.
/// Cases that concern the delayed result advance the host's clock themselves; the others see only
/// what happens at once.
/// </summary>
public sealed class RulesTests
{
    /// <summary>
    /// Seven tab-separated column names. Parse drops the first line whatever it holds, so table
    /// texts must begin with this or another header.
    /// </summary>
    private const string Header = "DisappearID\tActorName\tActorRealName\tActorIcon\tScriptId\tRealName\tScriptIcon\n";

    /// <summary>A host with a level table of <paramref name="rows"/> pairs and a recorder of every model event.</summary>
    private sealed class Game : IDisposable
    {
        public readonly MiniGameHost T = new();
        public readonly List<string> Events = new();
        public MainModel Model => MainModel.Ins;

        /// <summary>
        /// Builds the table in memory instead of reading the packaged one. IDs run from 100 upwards
        /// and the names carry the row number, so each row can be told apart; the default of 16
        /// rows is more than the 14 that the last level needs.
        /// </summary>
        public Game(int rows = 16)
        {
            GameConfig._Configs.Clear();
            for (int i = 0; i < rows; i++)
                GameConfig._Configs.Add(new MoviceConfig { DisappearID = 100 + i, ActorRealName = "a" + i, ActorIcon = $"ai{i}.png", RealName = "m" + i, ScriptIcon = $"mi{i}.png" });
            var hub = MessageDispatch.Ins;
            // These events are recorded by name alone. The three below add their payload after a
            // colon, so a single string comparison checks both the kind of event and its value, as
            // in "Event_Settle:True". The list keeps the order in which the events were raised.
            foreach (var e in new[] { EventType.Event_StartGame, EventType.Event_EndGame, EventType.Event_Resurgence, EventType.Event_MAXCheckUp, EventType.Event_End })
                hub.AddObserver(e, () => Events.Add(e.ToString()));
            hub.AddObserver(EventType.Event_Settle, (object? a) => Events.Add("Event_Settle:" + a));
            hub.AddObserver(EventType.Event_DiamondChange, (object? a) => Events.Add("Event_DiamondChange:" + a));
            hub.AddObserver(EventType.Event_ClickHaiBao, (object? a) => Events.Add("Event_ClickHaiBao:" + ((TrunCardOp)a!).result));
        }

        /// <summary>
        /// Sent while a level is running, this deals the next level; sent with no game, it deals
        /// level 1.
        /// </summary>
        public void Start() => GameDataMgr.SendOperation(new TrunCardOp { operaType = OpertionType.StartGame });

        /// <summary>
        /// Returns the operation that was sent, because the model writes its answer (result and
        /// LastIndex) into that same object.
        /// </summary>
        public TrunCardOp Turn(int side, int index)
        {
            var op = new TrunCardOp { operaType = OpertionType.TrunCard, SelectType = side, Index = index };
            GameDataMgr.SendOperation(op);
            return op;
        }

        /// <summary>Clears every pair of the level, right pair after right pair.</summary>
        public void ClearLevel()
        {
            // Equal indexes on the two sides form a pair. On level 1 this makes six clicks: 1:0,
            // 2:0, 1:1, 2:1, 1:2, 2:2.
            for (int i = 0; i < Model.Actors!.Count; i++) { Turn(1, i); Turn(2, i); }
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void The_table_skips_its_header_reads_seven_field_lines_and_turns_other_lines_into_empty_rows()
    {
        var rows = GameConfig.Parse(Header
            + " 7\t8\tActor A\ta.png\t9\tFilm A\tf.png \r\n"   // trimmed at both ends, CR LF
            + "x\ty\tActor B\t\tz\tFilm B\tg.png\r"            // numbers that are not numbers, an empty field kept, CR
            + "1\t2\t3\t4\t5\t6\n"                             // six fields
            + "1\t2\t3\t4\t5\t6\t7\t8\n"                       // eight fields
            + "\n");                                           // a blank line
        // The header is not counted, the blank line is, and the final line break starts no further
        // row: two full rows and three empty ones.
        Assert.Equal(5, rows.Count);
        Assert.Equal("DisappearID : 7 ,ActorName : 8 ,ActorRealName : Actor A ,ActorIcon : a.png ,ScriptId : 9 ,RealName : Film A ,ScriptIcon : f.png", rows[0].ToString());
        Assert.Equal("DisappearID : 0 ,ActorName : 0 ,ActorRealName : Actor B ,ActorIcon :  ,ScriptId : 0 ,RealName : Film B ,ScriptIcon : g.png", rows[1].ToString());
        foreach (var empty in rows.Skip(2))
            Assert.Equal(new MoviceConfig().ToString(), empty.ToString());
        Assert.Empty(GameConfig.Parse("header only"));
    }

    [Fact]
    public void Init_reads_the_packaged_table_keeps_the_first_row_of_an_id_and_logs_the_text()
    {
        using var t = new MiniGameHost();
        // The second row repeats ID 1 and is left out, so A wins over B. The malformed line
        // becomes an empty row with ID 0, an ID not yet used, and is therefore kept as the third
        // entry.
        t.WriteResource("GameConfig/Config.txt", Header + "1\t0\tA\ta\t0\tF\tf\n1\t0\tB\tb\t0\tG\tg\n2\t0\tC\tc\t0\tH\th\nbad line\n");
        GameConfig.Init();
        Assert.Equal(new[] { "A", "C", "" }, GameConfig._Configs.Select(c => c.ActorRealName));
        Assert.True(t.Logged("<color=green>DisappearID"));
        GameConfig.Init();   // again: no row is added twice
        Assert.Equal(3, GameConfig._Configs.Count);
        GameConfig.Exit();
        Assert.Empty(GameConfig._Configs);
    }

    [Fact]
    public void The_sample_table_deals_the_last_level()
    {
        using var t = new MiniGameHost();
        GameConfig.Init();
        // Level 12 deals 12 + 2 = 14 pairs, so a shorter table could not fill it.
        Assert.True(GameConfig._Configs.Count >= 14);
        Assert.All(GameConfig._Configs, c => Assert.True(PackagedResources.Exists("Sprite/" + c.ActorIcon.Replace(".png", "")) && PackagedResources.Exists("Sprite/" + c.ScriptIcon.Replace(".png", ""))));
    }

    [Theory]
    [InlineData(14, 14)]
    [InlineData(16, 5)]
    [InlineData(3, 3)]
    public void A_deal_holds_distinct_rows_and_every_row_once_when_it_asks_for_the_whole_table(int rows, int n)
    {
        // The IDs in the generated table are unique, so a row dealt twice would lower the distinct
        // count below n. With rows equal to n, the same count also proves that no row was left
        // out.
        using var g = new Game(rows);
        GameConfig.s_Random = new Random(n);
        var deal = GameConfig.GetConfig(n);
        Assert.Equal(n, deal.Count);
        Assert.Equal(n, deal.Select(d => d.DisappearID).Distinct().Count());
        Assert.Empty(g.T.Toasts);
    }

    [Fact]
    public void A_table_too_small_gives_a_toast_and_a_level_without_cards()
    {
        // Level 1 needs three pairs and the table has two rows. The toast names the table's size,
        // and the deal is left empty rather than filled with the two rows; the error allowance
        // still comes from the level, so it stays at 3.
        using var g = new Game(2);
        g.Start();
        Assert.Equal(new[] { "不可超过：2 个" }, g.T.Toasts);
        Assert.Empty(g.Model.Actors!);
        Assert.Equal(3, g.Model.AllClickCount);
        g.Turn(1, 0);   // no such card: nothing, no failure
        Assert.Equal(new[] { "Event_StartGame" }, g.Events);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(12, 14)]
    public void Level_k_deals_k_plus_two_pairs_and_allows_as_many_errors(int level, int pairs)
    {
        using var g = new Game(14);
        // The first start deals level 1 and each further one the next level, so after twelve
        // starts the model is at level 12 with 14 pairs.
        for (int i = 0; i < level; i++) g.Start();
        Assert.Equal(level, g.Model.CurCheckpoint);
        Assert.Equal((pairs, pairs, pairs), (g.Model.AllClickCount, g.Model.ResidueCount, g.Model.Actors!.Count));
        for (int i = 0; i < pairs; i++)
        {
            // Row i of the deal supplies both actor i and movie i. This shared index is what makes
            // two cards a pair, so the two lists must stay in the same order.
            var row = g.Model._data!.CurMoviceConfigs[i];
            var (a, m) = (g.Model.Actors[i], g.Model.Movices![i]);
            Assert.Equal((i, row.ActorRealName, row.ActorIcon, CardState.NotOpen), (a.Index, a.ActorName, a.ActorIcon, a.State));
            Assert.Equal((i, row.RealName, row.ScriptIcon, CardState.NotOpen), (m.Index, m.MoviceName, m.MoviceIcon, m.State));
        }
        Assert.Equal(level, g.Events.Count(e => e == "Event_StartGame"));
    }

    // Click sequences on level 1 (3 pairs, 3 errors): side 1 = actor, 2 = movie.
    [Theory]
    [InlineData("1:0", "Select", "Open,NotOpen,NotOpen|NotOpen,NotOpen,NotOpen", 3, "")]
    [InlineData("1:0 2:0", "Succeed", "Succeed,NotOpen,NotOpen|Succeed,NotOpen,NotOpen", 3, "")]
    [InlineData("2:2 1:2", "Succeed", "NotOpen,NotOpen,Succeed|NotOpen,NotOpen,Succeed", 3, "")]
    [InlineData("1:0 2:1", "Fail", "NotOpen,NotOpen,NotOpen|NotOpen,NotOpen,NotOpen", 2, "")]
    [InlineData("1:0 1:1", "Select", "Open,NotOpen,NotOpen|NotOpen,NotOpen,NotOpen", 3, "不可重复点击同一边")]
    [InlineData("1:0 1:0", "Select", "Open,NotOpen,NotOpen|NotOpen,NotOpen,NotOpen", 3, "不可重复点击同一边")]
    [InlineData("1:0 2:0 2:0", "Succeed", "Succeed,NotOpen,NotOpen|Succeed,NotOpen,NotOpen", 3, "")]
    [InlineData("1:0 2:0 1:1 1:0", "Select", "Succeed,Open,NotOpen|Succeed,NotOpen,NotOpen", 3, "不可重复点击同一边")]
    [InlineData("1:0 2:0 1:1 2:0", "Select", "Succeed,Open,NotOpen|Succeed,NotOpen,NotOpen", 3, "")]
    public void Card_clicks_follow_the_pairing_rules(string clicks, string lastResult, string states, int errorsLeft, string toast)
    {
        using var g = new Game();
        g.Start();
        // Drops the start event, so that the last entry can only come from the clicks.
        g.Events.Clear();
        foreach (var click in clicks.Split(' '))
        {
            var parts = click.Split(':');
            g.Turn(int.Parse(parts[0]), int.Parse(parts[1]));
        }
        // Flattens the board into the form used by the cases: actor states, a bar, then movie
        // states.
        string shown = string.Join(",", g.Model.Actors!.Select(a => a.State)) + "|" + string.Join(",", g.Model.Movices!.Select(m => m.State));
        Assert.Equal(states, shown);
        Assert.Equal(errorsLeft, g.Model.ResidueCount);
        // A rejected click must not leave a new result behind. In "1:0 2:0 1:1 2:0" the fourth
        // click hits a matched card, so the Select of 1:1 stays last. In "1:0 2:0 1:1 1:0" the
        // fourth card is matched too, but it lies on the waiting side, and the toast about the
        // side appears.
        Assert.Equal("Event_ClickHaiBao:" + lastResult, g.Events.Last());
        Assert.Equal(toast.Length == 0 ? Array.Empty<string>() : new[] { toast }, g.T.Toasts);
    }

    [Fact]
    public void A_wrong_pair_reports_the_waiting_card_and_resets_the_wait()
    {
        using var g = new Game();
        g.Start();
        // Movie 1 becomes the waiting card, so the model remembers side 2 and index 1.
        var first = g.Turn(2, 1);
        Assert.Equal((OperationState.Select, 2, 1), (first.result, g.Model._data!.LastSelectType, g.Model._data.LastIndex));
        var second = g.Turn(1, 2);
        // Actor 2 does not match movie 1. The operation carries the waiting card's index out as
        // LastIndex, since the model has already gone back to its idle values of 0 and -1.
        Assert.Equal((OperationState.Fail, 1), (second.result, second.LastIndex));
        Assert.Equal((0, -1), (g.Model._data.LastSelectType, g.Model._data.LastIndex));
        Assert.Equal("SelectType : 1 , Index : 2 , LastIndex : 1 , result : Fail", second.ToString());
    }

    [Fact]
    public void Spending_the_last_error_settles_the_level_as_lost_one_second_later()
    {
        using var g = new Game();
        g.T.Clock.FrameDelta = 0.05;
        g.Start();
        // Each round is one wrong pair, actor 0 with movie 1, and costs one of the three errors.
        for (int i = 0; i < 3; i++) { g.Turn(1, 0); g.Turn(2, 1); }
        Assert.Equal(0, g.Model.ResidueCount);
        Assert.DoesNotContain("Event_Settle:False", g.Events);
        // 0.9 s stays short of the delay; the further 0.2 s brings the total to 1.1 s, past it.
        g.T.Seconds(0.9);
        Assert.DoesNotContain("Event_Settle:False", g.Events);
        g.T.Seconds(0.2);
        Assert.Single(g.Events, "Event_Settle:False");
    }

    [Fact]
    public void Clearing_a_level_stores_the_next_as_best_raises_the_record_event_and_settles_as_won()
    {
        using var g = new Game();
        g.Start();
        g.Events.Clear();
        g.ClearLevel();
        // Read before the clock is advanced: the best level is stored with the last click, not
        // with the delayed result. Clearing level 1 stores 2, the level that comes next.
        Assert.Equal("2", Util.LoadStrInLocal(MainModel.MaxCheckpointKey, ""));
        // The record event comes before the click event of the pair that caused it, so a listener
        // to the last Succeed already finds the new best level stored.
        Assert.Equal(new[] { "Event_ClickHaiBao:Select", "Event_ClickHaiBao:Succeed", "Event_ClickHaiBao:Select", "Event_ClickHaiBao:Succeed",
            "Event_ClickHaiBao:Select", "Event_MAXCheckUp", "Event_ClickHaiBao:Succeed" }, g.Events);
        g.T.Seconds(1.05);
        Assert.Equal("Event_Settle:True", g.Events.Last());

        // The same level again does not raise the record: the stored best is not lower.
        g.Events.Clear();
        // Ending the game first makes the next start deal level 1 again instead of level 2.
        g.Model.EndGame();
        g.Start();
        Assert.Equal(1, g.Model.CurCheckpoint);
        g.ClearLevel();
        Assert.DoesNotContain("Event_MAXCheckUp", g.Events);
    }

    /// <summary>
    /// Clearing level k offers k + 1 as the new best. Level 11 gives 12, which replaces a missing
    /// value but not an equal 12; level 3 gives 4, which does not replace 5. Text that is not a
    /// number does not block the record: "abc" gives way to 2.
    /// </summary>
    [Theory]
    [InlineData(null, 11, "12", true)]
    [InlineData("12", 11, "12", false)]
    [InlineData("abc", 1, "2", true)]
    [InlineData("5", 3, "5", false)]
    public void The_best_level_only_rises(string? stored, int level, string after, bool raised)
    {
        using var g = new Game();
        if (stored != null) Util.SaveStrInLocal(MainModel.MaxCheckpointKey, stored);
        for (int i = 0; i < level; i++) g.Start();
        g.Events.Clear();
        g.ClearLevel();
        Assert.Equal(after, Util.LoadStrInLocal(MainModel.MaxCheckpointKey, "1"));
        Assert.Equal(raised, g.Events.Contains("Event_MAXCheckUp"));
    }

    [Fact]
    public void Clearing_the_last_level_raises_the_end_at_once_without_settle_click_event_or_new_best()
    {
        using var g = new Game(14);
        for (int i = 0; i < 12; i++) g.Start();
        // A value below 13, which clearing level 12 would otherwise store, so that an unwanted
        // write would show in the last assertion.
        Util.SaveStrInLocal(MainModel.MaxCheckpointKey, "7");
        g.Events.Clear();
        g.ClearLevel();
        Assert.Equal("Event_End", g.Events.Last());
        Assert.Single(g.Events, "Event_End");
        // Fourteen pairs take 28 clicks, and the one that completes the last pair raises Event_End
        // instead of its click event.
        Assert.Equal(27, g.Events.Count(e => e.StartsWith("Event_ClickHaiBao", StringComparison.Ordinal)));   // all clicks but the last
        // Longer than the one-second delay, so a result that had been scheduled would appear in
        // the list.
        g.T.Seconds(1.5);
        Assert.DoesNotContain(g.Events, e => e.StartsWith("Event_Settle", StringComparison.Ordinal));
        Assert.Equal("7", Util.LoadStrInLocal(MainModel.MaxCheckpointKey, ""));
    }

    /// <summary>
    /// With nothing stored the balance counts as 100, which gives 0 after the revive. A stored 50
    /// goes down to -50: the model does not refuse, so a caller that needs the balance covered has
    /// to check it beforehand.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("50", -50)]
    [InlineData("350", 250)]
    public void A_revive_adds_one_error_and_takes_100_diamonds_without_checking_the_balance(string? balance, int after)
    {
        using var g = new Game();
        if (balance != null) Util.SaveStrInLocal(RechargeMgr.UserDiamondKey, balance);
        g.Start();
        // Uses up the three errors of level 1, so the one that remains after the revive is the one
        // it added.
        for (int i = 0; i < 3; i++) { g.Turn(1, 0); g.Turn(2, 1); }
        g.Events.Clear();
        GameDataMgr.SendOperation(new TrunCardOp { operaType = OpertionType.Resurgence });
        Assert.Equal(1, g.Model.ResidueCount);
        Assert.Equal(after, RechargeMgr.UserDiamond());
        // The balance event comes first, so it has been delivered by the time listeners hear of
        // the revive.
        Assert.Equal(new[] { "Event_DiamondChange:" + after, "Event_Resurgence" }, g.Events);
    }

    [Fact]
    public void Ending_drops_the_game_the_next_start_is_level_one_and_a_start_during_a_level_deals_the_next()
    {
        using var g = new Game();
        g.Start();
        g.Turn(1, 0);
        g.Start();   // the next level at once
        // The card that was waiting on level 1 does not carry over: level 2 starts with its four
        // pairs and no side selected.
        Assert.Equal((2, 4, 0), (g.Model.CurCheckpoint, g.Model.Actors!.Count, g.Model._data!.LastSelectType));
        GameDataMgr.SendOperation(new TrunCardOp { operaType = OpertionType.Settle });   // does nothing
        GameDataMgr.SendOperation(new TrunCardOp { operaType = OpertionType.EndGame });
        Assert.Equal("Event_EndGame", g.Events.Last());
        Assert.Null(g.Model._data);
        Assert.Null(g.Model.Actors);
        g.Turn(1, 0);   // no game: ignored
        g.Start();
        Assert.Equal(1, g.Model.CurCheckpoint);
    }

    [Fact]
    public void Card_records_print_name_state_and_index()
    {
        // The format is name, state and index; both record types use the same order.
        Assert.Equal("x : Open : 3", new Actor { ActorName = "x", State = CardState.Open, Index = 3 }.ToString());
        Assert.Equal("y : Succeed : 1", new Movice { MoviceName = "y", State = CardState.Succeed, Index = 1 }.ToString());
    }
}
