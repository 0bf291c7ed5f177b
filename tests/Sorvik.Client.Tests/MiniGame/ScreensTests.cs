// The mini game's screens from the sample content: start screen, card table, result screen, box and banner, played
// through their buttons on the headless host.
using Sorvik.Engine;
using Tessaril;
using VexilProject;

namespace Sorvik.Client.Tests.MiniGame;

/// <summary>
/// Plays whole paths through the mini game's views and compares what they show with the model. Most
/// cases build a Played fixture, which enters the game and leaves it on the start screen, then
/// press buttons by their path in the scene. Time moves only through the host's frames, so the
/// waits are chosen to fall just before or just after a delay ends. Click gate, toasts, screens and
/// model are reached through static members, so a case that changes one of them affects its own
/// later steps.
/// </summary>
public sealed class ScreensTests
{
    private sealed class Played : IDisposable
    {
        public readonly MiniGameHost T = new();

        /// <summary>
        /// The frame length and the random seed are set before the game is entered, so that both
        /// already hold for the first screen and the first deal. Two frames then let the start
        /// screen settle.
        /// </summary>
        public Played()
        {
            T.Clock.FrameDelta = 0.05;
            GameConfig.s_Random = new Random(7);
            SmallProjectMgr.Ins.Enter();
            T.Frames(2);
        }

        /// <summary>
        /// These look the view up on each use instead of keeping it. Settle, Box and Banner may be
        /// null, since such a view need not have been opened yet.
        /// </summary>
        public MainModel Model => MainModel.Ins;
        public EnterGameView Start => ViewManager.GetViewBase<EnterGameView>(ViewType.EnterGame)!;
        public MainView Table => ViewManager.GetViewBase<MainView>(ViewType.MainView)!;
        public SettleView? Settle => ViewManager.GetViewBase<SettleView>(ViewType.SettleView);
        public PopBoxMgr? Box => ViewManager.GetViewBase<PopBoxMgr>(ViewType.PopBox);
        public TitleMgr? Banner => ViewManager.GetViewBase<TitleMgr>(ViewType.Title);

        /// <summary>Presses a button of a screen as a click would (through the click gate).</summary>
        public void Press(ViewBase view, string path)
        {
            // A path that does not exist, or an object without a button, fails here. The frame run
            // below counts towards any delay the press has started.
            var button = view.SceneObject.Find(path)!.GetComponent<Button>()!;
            button.OnClick.Invoke();
            T.Frames(1);
        }

        /// <summary>
        /// A view that was closed can still be registered, so being present is not enough: it must
        /// also be active together with its parents.
        /// </summary>
        public static bool Shown(ViewBase? view) => view != null && view.SceneObject.ActiveInHierarchy;

        public static string TextOf(ViewBase view, string path) => view.SceneObject.Find(path)!.GetComponent<Text>()!.Value;

        /// <summary>
        /// Searches by ID because the order of the cards in the column changes when they are
        /// shuffled. The callback runs whether or not the card is visible.
        /// </summary>
        public void ClickCard(int side, int id)
        {
            CardItem item = side == 1 ? Table.actorItems.First(i => i.ID == id) : Table.moviceItems.First(i => i.ID == id);
            item.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            T.Frames(1);
        }

        public void StartGame() => Press(Start, "EnterGame");

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Entering_builds_the_game_on_the_launch_canvas_and_opens_the_start_screen_with_the_stored_balance()
    {
        using var p = new Played();
        var mgr = SmallProjectMgr.Ins;
        Assert.Equal("[ SmallProjectMgr ]", mgr.SceneObject.Name);
        Assert.NotNull(mgr.SceneObject.GetComponent<RechargeMgr>());
        Assert.IsType<EnterGameCtrl>(mgr.GetController("EnterGameCtrl"));
        Assert.IsType<MainCtrl>(mgr.GetController("MainCtrl"));
        Assert.True(Played.Shown(p.Start));
        Assert.Same(ViewManager._Ins!._Layout[LayoutType.Normal], p.Start.SceneObject.Parent);
        // With no stored balance the player starts with 100 diamonds.
        Assert.Equal("100", Played.TextOf(p.Start, "zuanshi/Text"));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);

        RechargeMgr.ChangeUserDiamond(5);
        // The label takes its number from the event's payload, here 100 + 5.
        MessageDispatch.Ins.Dispatch(EventType.Event_DiamondChange, 105);
        Assert.Equal("105", Played.TextOf(p.Start, "zuanshi/Text"));
    }

    [Fact]
    public void The_start_button_clicked_on_screen_deals_level_one_on_the_card_table_face_up()
    {
        using var p = new Played();
        // A pointer click at the button's place on screen, unlike Press, so this also covers the
        // hit test.
        p.T.Click(p.Start.SceneObject.Find("EnterGame")!);
        Assert.True(Played.Shown(p.Table));
        Assert.Equal(1, p.Model.CurCheckpoint);
        Assert.Equal(3, p.Table.actorItems.Count);
        Assert.Equal(3, p.Table.moviceItems.Count);
        Assert.Equal("第1关", Played.TextOf(p.Table, "Text"));
        // Two labels that agree only here: "Text" shows the level being played, "guanshu" the best
        // level. After level 1 is cleared, "guanshu" moves on to 2 by itself.
        Assert.Equal("第1关", Played.TextOf(p.Table, "guanshu"));
        // Errors left, then errors allowed.
        Assert.Equal("剩余次数 ：3/3", Played.TextOf(p.Table, "ClickCount"));
        Assert.True(p.Table.xipai!.ActiveSelf);
        for (int i = 0; i < 3; i++)
        {
            var actor = p.Table.actorItems[i];
            Assert.Equal((i, i), (actor.Index, actor.ID));
            // The picture is found by the table's file name without its extension.
            Assert.Equal(p.Model.Actors![i].ActorIcon.Replace(".png", ""), actor.icon!.Sprite!.Name);
            Assert.True(actor._animation!.IsPlayingState("card_open"));
            Assert.Equal(p.Model.Movices![i].MoviceName, p.Table.moviceItems[i].MoviceName);
        }
        // The column lays the cards out in child order: a click on screen reaches the card under it.
        p.T.Seconds(0.6);
        var rects = p.Table.actorItems.Select(i => i.SceneObject.RectTransform!.GetWorldRect()).ToList();
        // The three pairs of rectangles are each compared, because overlapping cards would let a
        // click reach the wrong one.
        Assert.False(rects[0].Overlaps(rects[1]) || rects[1].Overlaps(rects[2]) || rects[0].Overlaps(rects[2]));
        // The movie is clicked first and its actor second: a pair may be opened from either side.
        p.T.Click(p.Table.moviceItems[1].SceneObject);
        Assert.Equal(CardState.Open, p.Model.Movices![1].State);
        p.T.Click(p.Table.actorItems[1].SceneObject);
        Assert.Equal(CardState.Succeed, p.Model.Actors![1].State);
    }

    [Fact]
    public void A_right_pair_is_removed_and_a_wrong_pair_blocks_every_button_for_two_seconds_then_turns_back()
    {
        using var p = new Played();
        p.StartGame();
        p.ClickCard(1, 0);
        p.ClickCard(2, 0);
        Assert.True(p.Table.actorItems[0]._animation!.IsPlayingState("card_disappear"));
        Assert.True(p.Table.moviceItems[0]._animation!.IsPlayingState("card_disappear"));

        // Movie 1 and actor 2 do not match. Besides costing an error, this closes the click gate
        // that buttons and cards share.
        p.ClickCard(2, 1);
        p.ClickCard(1, 2);
        Assert.Equal("剩余次数 ：2/3", Played.TextOf(p.Table, "ClickCount"));
        Assert.False(ButtonUtil.IsCanClick);
        Assert.Contains("匹配错误", p.T.Toasts);
        p.Press(p.Table, "CloseBtn");   // the gate is closed: the game goes on
        p.ClickCard(1, 1);
        Assert.NotNull(p.Model._data);
        // Still 0, so the click on actor 1 never reached the model; otherwise side 1 would be
        // waiting.
        Assert.Equal(0, p.Model._data!.LastSelectType);
        // Keeps the total below two seconds, so the gate must still be closed; the 0.2 s further
        // down carries it past that mark.
        p.T.Seconds(1.75);   // two frames of 0.05 s ran since the wrong pair
        Assert.False(ButtonUtil.IsCanClick);
        p.T.Seconds(0.2);
        Assert.True(ButtonUtil.IsCanClick);
        Assert.True(p.Table.actorItems[2]._animation!.IsPlayingState("card_close"));
        Assert.True(p.Table.moviceItems[1]._animation!.IsPlayingState("card_close"));
    }

    [Fact]
    public void A_shorter_level_hides_the_surplus_cards_and_the_shuffle_permutes_only_the_shown_ones()
    {
        using var p = new Played();
        p.StartGame();
        p.Press(p.Table, "NextCheckpointBtn");
        p.Press(p.Table, "NextCheckpointBtn");
        // Two presses lead from level 1 to level 3, which deals five pairs and so leaves five card
        // objects on each side.
        Assert.Equal(5, p.Table.actorItems.Count);
        p.Press(p.Table, "CloseBtn");
        Assert.False(Played.Shown(p.Table));
        Assert.Null(p.Model._data);
        p.StartGame();
        Assert.True(Played.Shown(p.Table));
        Assert.Equal(5, p.Table.actorItems.Count);
        // Level 1 needs three cards. The five objects are kept for reuse and the last two are only
        // switched off, so code that walks actorItems also meets hidden cards.
        Assert.Equal(new[] { true, true, true, false, false }, p.Table.actorItems.Select(i => i.SceneObject.ActiveSelf));

        // Taken before the shuffle, to show afterwards that the hidden cards kept their places.
        var hidden = p.Table.actorItems.Skip(3).Select(i => i.SceneObject.GetSiblingIndex()).ToArray();
        p.Press(p.Table, "xipai");
        Assert.False(p.Table.xipai!.ActiveSelf);
        Assert.False(ButtonUtil.IsCanClick);
        Assert.True(p.Table.actorItems.All(i => i._animation!.IsPlayingState("card_close")));
        // With the frame of the press this makes 1.90 s, just short of the two-second block; the
        // next 0.15 s brings it to 2.05 s.
        p.T.Seconds(1.85);   // one frame of 0.05 s ran since the press
        Assert.False(ButtonUtil.IsCanClick);
        p.T.Seconds(0.15);
        Assert.True(ButtonUtil.IsCanClick);
        p.T.Seconds(0.6);
        Assert.Equal(hidden, p.Table.actorItems.Skip(3).Select(i => i.SceneObject.GetSiblingIndex()));
        // Sorted before comparing, so that whatever order the shuffle gave passes, while a place
        // used twice or lost would not.
        Assert.Equal(new[] { 0, 1, 2 }, p.Table.actorItems.Take(3).Select(i => i.SceneObject.GetSiblingIndex()).Order());
        // Each card's centre must end without an offset, or the card would be drawn away from its
        // place in the column.
        Assert.All(p.Table.actorItems, i => Assert.Equal(System.Numerics.Vector3.Zero, i.center!.Transform.LocalPosition));
    }

    [Fact]
    public void A_missing_card_picture_leaves_the_item_as_it_was_and_logs_the_path()
    {
        using var p = new Played();
        p.StartGame();
        var item = p.Table.actorItems[0];
        var before = item.icon!.Sprite;
        // Set is called directly with a picture name that has no resource behind it; the sprite
        // must remain the very same object, not become null.
        item.Set(new Actor { Index = 0, ActorIcon = "gone.png", ActorName = "x" });
        Assert.Same(before, item.icon.Sprite);
        Assert.True(p.T.Logged("Not Find Path : Sprite/gone", LogType.Error));
    }

    [Fact]
    public void A_lost_level_opens_the_lost_panel_and_a_revive_needs_and_takes_100_diamonds()
    {
        using var p = new Played();
        p.StartGame();
        // Each round is a wrong pair, which blocks clicks for two seconds. Without the wait of
        // 2.05 s the next round's clicks would be ignored. After the third round, the same wait
        // also covers the one-second delay of the result.
        for (int i = 0; i < 3; i++)
        {
            p.ClickCard(1, 0);
            p.ClickCard(2, 1);
            p.T.Seconds(2.05);
        }
        Assert.True(Played.Shown(p.Settle));
        Assert.Equal((false, true), (p.Settle!.win_trans!.ActiveSelf, p.Settle.lost_trans!.ActiveSelf));

        // The button only asks; nothing is paid or revived until the box is confirmed.
        p.Press(p.Settle, "Lost/AgainBtn");
        Assert.True(Played.Shown(p.Box));
        Assert.Equal(("复活需消耗100钻石，确定复活？", "提示", "取消", "确定"), (p.Box!.content_text!.Value, p.Box.title_text!.Value, p.Box.left_text!.Value, p.Box.right_text!.Value));
        p.Press(p.Box, "center/Button_Grid/Button_quxiao");   // declined: nothing
        Assert.True(Played.Shown(p.Settle));
        Assert.False(Played.Shown(p.Box));

        p.Press(p.Settle, "Lost/RechargeBtn");   // the store opens over the result screen, which stays
        var store = ViewManager.GetViewBase<RechargeView>(ViewType.RechargeView);
        Assert.True(Played.Shown(store));
        Assert.True(Played.Shown(p.Settle));
        store!.Close();

        // One diamond short. Here the screen refuses, although the model itself would take the
        // balance below zero, so this check is what keeps it from going negative.
        Util.SaveStrInLocal(RechargeMgr.UserDiamondKey, "99");
        p.Press(p.Settle, "Lost/AgainBtn");
        p.Press(p.Box, "center/Button_Grid/Button_queding");
        Assert.Contains("钻石不足，请前去充值！", p.T.Toasts);
        Assert.True(Played.Shown(p.Settle));
        Assert.Equal(0, p.Model.ResidueCount);

        // Exactly the price is enough. The balance drops to 0 and one error comes back, which the
        // table shows as 1 of 3.
        Util.SaveStrInLocal(RechargeMgr.UserDiamondKey, "100");
        p.Press(p.Settle, "Lost/AgainBtn");
        p.Press(p.Box, "center/Button_Grid/Button_queding");
        Assert.False(Played.Shown(p.Settle));
        Assert.Equal(0, RechargeMgr.UserDiamond());
        Assert.Equal("剩余次数 ：1/3", Played.TextOf(p.Table, "ClickCount"));
        Assert.Equal("0", Played.TextOf(p.Table, "zuanshi/Text"));
        // The start screen follows the balance as well, so the two labels cannot disagree when the
        // player returns to it.
        Assert.Equal("0", Played.TextOf(p.Start, "zuanshi/Text"));
    }

    [Fact]
    public void A_won_level_shows_only_the_won_panel_next_deals_level_two_and_giving_up_leaves_only_the_start_screen()
    {
        using var p = new Played();
        p.StartGame();
        for (int i = 0; i < 3; i++) { p.ClickCard(1, i); p.ClickCard(2, i); }
        Assert.True(Played.Shown(p.Banner));   // the best level rose
        Assert.Equal("恭喜刷新纪录", Played.TextOf(p.Banner!, "Text"));
        // The best-level label changes as soon as the last pair is cleared, while the level being
        // played is still 1.
        Assert.Equal("第2关", Played.TextOf(p.Table, "guanshu"));
        // Just past the one-second delay of the result.
        p.T.Seconds(1.05);
        Assert.Equal((true, false), (p.Settle!.win_trans!.ActiveSelf, p.Settle.lost_trans!.ActiveSelf));
        p.Press(p.Settle, "Win/NextBtn");
        Assert.False(Played.Shown(p.Settle));
        Assert.Equal(2, p.Model.CurCheckpoint);
        Assert.Equal(4, p.Table.actorItems.Count(i => i.SceneObject.ActiveSelf));

        // Level 2 allows four errors, so four wrong pairs are needed to lose it, each followed by
        // the wait for the gate to open.
        for (int round = 0; round < 4; round++) { p.ClickCard(1, 0); p.ClickCard(2, 1); p.T.Seconds(2.05); }
        Assert.Equal((false, true), (p.Settle.win_trans.ActiveSelf, p.Settle.lost_trans.ActiveSelf));   // same object, other outcome
        p.Press(p.Settle, "Lost/DefeatedBtn");
        Assert.Null(p.Model._data);
        Assert.True(Played.Shown(p.Start));
        Assert.False(Played.Shown(p.Table));
        Assert.False(Played.Shown(p.Settle));
    }

    [Fact]
    public void Clearing_level_twelve_shows_the_finished_box_whose_button_returns_to_the_start_screen()
    {
        using var p = new Played();
        p.StartGame();
        // Eleven presses lead from level 1 to level 12, whose 14 pairs are then cleared below.
        for (int i = 1; i < 12; i++) p.Press(p.Table, "NextCheckpointBtn");
        Assert.Equal(14, p.Table.actorItems.Count);
        for (int i = 0; i < 14; i++) { p.ClickCard(1, i); p.ClickCard(2, i); }
        Assert.False(p.Table.actorItems[13]._animation!.IsPlayingState("card_disappear"));   // no click event for the last pair
        Assert.True(Played.Shown(p.Box));
        Assert.Equal(("恭喜您已通关！", "提示", "返回大厅"), (p.Box!.content_text!.Value, p.Box.title_text!.Value, p.Box.right_text!.Value));
        // Only one button is offered, so the finished game can be left only by returning to the
        // start screen.
        Assert.False(p.Box.quxiao!.ActiveSelf);
        p.Press(p.Box, "center/Button_Grid/Button_queding");
        Assert.Null(p.Model._data);
        Assert.True(Played.Shown(p.Start));
        Assert.False(Played.Shown(p.Table));
    }

    [Fact]
    public void The_space_key_shows_the_record_banner_and_a_touch_anywhere_on_it_closes_it()
    {
        using var p = new Played();
        p.StartGame();
        p.T.Host.Input.TapKey(Key.Space);
        p.T.Frames(2);
        Assert.True(Played.Shown(p.Banner));
        Assert.Same(ViewManager._Ins!._Layout[LayoutType.Pop], p.Banner!.SceneObject.Parent);
        // A point away from the middle of the screen, to show that the banner has no separate
        // close button to hit.
        p.T.Host.Input.Click(new System.Numerics.Vector2(30, 30));
        p.T.Frames(3);
        Assert.False(Played.Shown(p.Banner));
    }

    [Fact]
    public void The_box_reports_the_choice_after_closing_and_an_open_box_keeps_its_first_texts_and_callback()
    {
        using var p = new Played();
        var got = new List<string>();
        // With no title or button text given, the box falls back to its own defaults, and as a
        // single box it hides the cancel button.
        PopBoxMgr.ShowSingle("a", null, "", "");
        Assert.Equal(("提示", "确定", false), (p.Box!.title_text!.Value, p.Box.right_text!.Value, p.Box.quxiao!.ActiveSelf));
        p.Press(p.Box, "center/Button_Grid/Button_queding");   // no callback: closes silently
        Assert.False(Played.Shown(p.Box));

        // The callback opens the box again from within itself. That works only if the box has
        // closed before it reports the choice; otherwise the new request would meet an open box
        // and not be displayed.
        PopBoxMgr.ShowDouble("b", ok => { got.Add("first:" + ok); if (ok) PopBoxMgr.ShowSingle("again", null, "T", "X"); }, "", "", "");
        PopBoxMgr.ShowDouble("c", ok => got.Add("second:" + ok), "other", "L", "R");
        Assert.Equal(("b", "提示", "取消", "确定", true), (p.Box.content_text!.Value, p.Box.title_text.Value, p.Box.left_text!.Value, p.Box.right_text.Value, p.Box.quxiao.ActiveSelf));
        // The second request does replace the box's stored data, although the texts and the
        // callback stay those of the first. _data therefore does not tell what an open box is
        // showing.
        Assert.IsType<PopBoxMgr.PopMsg>(p.Box._data);
        Assert.Equal("c", ((PopBoxMgr.PopMsg)p.Box._data!).content);

        // With the gate closed the press has no effect: the box stays open and the callback is not
        // used up, so the same press works once the gate is open.
        ButtonUtil.IsCanClick = false;
        p.Press(p.Box, "center/Button_Grid/Button_queding");
        Assert.Empty(got);
        Assert.True(Played.Shown(p.Box));
        ButtonUtil.IsCanClick = true;
        p.Press(p.Box, "center/Button_Grid/Button_queding");
        Assert.Equal(new[] { "first:True" }, got);
        Assert.True(Played.Shown(p.Box));   // the callback opened it again at once
        Assert.Equal(("again", "T", "X"), (p.Box.content_text.Value, p.Box.title_text.Value, p.Box.right_text.Value));
        // The box showing "again" was opened without a callback. This request arrives while it is
        // open, so its callback is not taken over and the press below adds nothing to the list.
        PopBoxMgr.ShowDouble("d", ok => got.Add("d:" + ok), "", "", "");   // open: no new display
        p.Press(p.Box, "center/Button_Grid/Button_queding");
        Assert.Equal(new[] { "first:True" }, got);
    }

    [Fact]
    public void A_box_template_with_the_second_message_layout_shows_the_message_there()
    {
        using var t = new MiniGameHost();
        // Gives the template two message texts: one directly under the centre and one inside
        // "miaosu", which starts switched off. When "miaosu" exists, the box must switch it on,
        // hide the plain text and write the message into the inner one.
        t.WriteResource("SmallProject/PopBox.template", "{ \"name\": \"PopBox\", \"rect\": true, \"children\": [ { \"name\": \"center\", \"rect\": true, \"children\": ["
            + "{ \"name\": \"Text_biaoti\", \"rect\": true, \"components\": [ { \"type\": \"Text\" } ] },"
            + "{ \"name\": \"Text_tishineirong\", \"rect\": true, \"components\": [ { \"type\": \"Text\" } ] },"
            + "{ \"name\": \"miaosu\", \"rect\": true, \"active\": false, \"children\": [ { \"name\": \"Text_tishineirong\", \"rect\": true, \"components\": [ { \"type\": \"Text\" } ] } ] } ] } ] }");
        ViewManager.Init();
        PopBoxMgr.ShowSingle("message", null, "", "");
        var box = ViewManager.GetViewBase<PopBoxMgr>(ViewType.PopBox)!;
        Assert.True(box.SceneObject.Find("center/miaosu")!.ActiveSelf);
        Assert.False(box.SceneObject.Find("center/Text_tishineirong")!.ActiveSelf);
        Assert.Equal("message", box.SceneObject.Find("center/miaosu/Text_tishineirong")!.GetComponent<Text>()!.Value);
        Assert.Null(box.queding);   // no buttons in this template: the box still opens
    }

    [Fact]
    public void Toasts_stack_leave_after_their_clip_and_a_free_one_is_reused()
    {
        using var p = new Played();
        Tips.Show("1");
        Tips.Show("2");
        Tips.Show("3");
        Assert.Equal(new[] { "1", "2", "3" }, p.T.Toasts);
        var pop = ViewManager._Ins!._Layout[LayoutType.Pop];
        // The newest toast is the last child of the layer, so it is drawn over the earlier ones.
        Assert.Equal(Tips._tips[2].SceneObject, pop.Children[^1]);
        Assert.Equal(1.5f, Tips.aniTime);
        // Slightly longer than the clip of 1.5 s, so the three toasts have left.
        p.T.Seconds(1.6);
        Assert.Empty(p.T.Toasts);
        var first = Tips._tips[0];
        Tips.Show("4");
        // The fourth toast takes over the first object, which is free again, so the list stays at
        // three. A toast object kept by a caller can therefore later show another text.
        Assert.Equal(3, Tips._tips.Count);
        Assert.Equal("4", first.Content);
        Assert.True(first.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_toast_template_without_its_clip_parks_each_toast_at_once_and_a_missing_one_shows_nothing()
    {
        using var p = new Played();
        // This template has the text but no animation, so there is no clip from which a display
        // time could be read.
        p.T.WriteResource("CommonPrefab/TipsView.template",
            "{ \"name\": \"T\", \"rect\": true, \"children\": [ { \"name\": \"TipsView\", \"rect\": true, \"children\": [ { \"name\": \"BG\", \"rect\": true, \"children\": [ { \"name\": \"Text\", \"rect\": true, \"components\": [ { \"type\": \"Text\" } ] } ] } ] } ] }");
        Tips.Show("x");
        Assert.Equal(new[] { "x" }, p.T.Toasts);
        // The display time is 0 without a clip, so two frames are enough for the toast to be gone.
        p.T.Frames(2);
        Assert.Empty(p.T.Toasts);
        Assert.Equal(0f, Tips.aniTime);

        File.Delete(Path.Combine(p.T.ResourcesRoot, "CommonPrefab", "TipsView.template"));
        PackagedResources.SetRoot(p.T.ResourcesRoot);   // forget the cached template
        // The toast parked above could otherwise be reused for "y" without loading the template,
        // and the missing file would go unnoticed.
        Tips._tips.Clear();
        Tips.Show("y");
        Assert.Empty(Tips._tips);
    }
}
