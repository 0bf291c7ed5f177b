// Faults found by playing the mini game: a delayed result outliving its level, a second entry, clicks and levels the
// table cannot show, all played through the sample content's screens on the headless host.
using Sorvik.Engine;
using Tessaril;
using VexilProject;

namespace Sorvik.Client.Tests.MiniGame;

/// <summary>
/// Drives the game through button callbacks and checks both the screens and the log lines it
/// leaves. xUnit builds a new instance for each case, so each one gets its own host, set up in the
/// constructor and released in Dispose. Cases call Enter first, then Press and ClickCard, which
/// each run a frame so that the effects of a click are visible to the next step.
/// </summary>
public sealed class PlayFaultTests : IDisposable
{
    private readonly MiniGameHost T = new();

    public PlayFaultTests()
    {
        // Fixes the simulated frame at 0.05 s, so one second is 20 frames; the seeded random below
        // makes the deals repeatable.
        T.Clock.FrameDelta = 0.05;
        GameConfig.s_Random = new Random(7);
    }

    public void Dispose() => T.Dispose();

    private MainView Table => ViewManager.GetViewBase<MainView>(ViewType.MainView)!;
    private EnterGameView Start => ViewManager.GetViewBase<EnterGameView>(ViewType.EnterGame)!;
    private SettleView? Settle => ViewManager.GetViewBase<SettleView>(ViewType.SettleView);

    private static bool Shown(ViewBase? view) => view != null && view.SceneObject.ActiveInHierarchy;

    private void Enter()
    {
        SmallProjectMgr.Ins.Enter();
        T.Frames(2);
    }

    /// <summary>
    /// Invokes the button's callback directly, without a pointer hit test, so it also reaches a
    /// button that is covered on screen. A wrong path fails here with a null reference.
    /// </summary>
    private void Press(ViewBase view, string path)
    {
        view.SceneObject.Find(path)!.GetComponent<Button>()!.OnClick.Invoke();
        T.Frames(1);
    }

    /// <summary>
    /// Finds the card by its ID, not by its place in the column, because a shuffle changes the
    /// places. Throws if the side has no such card.
    /// </summary>
    private void ClickCard(int side, int id)
    {
        CardItem item = side == 1 ? Table.actorItems.First(i => i.ID == id) : Table.moviceItems.First(i => i.ID == id);
        item.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        T.Frames(1);
    }

    /// <summary>
    /// Returns while the result is still pending: the last click is followed by a single 0.05 s
    /// frame, far less than the one-second delay.
    /// </summary>
    private void WinLevelOne()
    {
        Press(Start, "EnterGame");
        for (int i = 0; i < 3; i++) { ClickCard(1, i); ClickCard(2, i); }
    }

    [Theory]
    [InlineData("NextCheckpointBtn", 2)]   // the next level is dealt within the second: its table stays, no result
    [InlineData("CloseBtn", 0)]            // the game is closed within the second: the start screen stays, no result
    public void A_won_levels_result_is_dropped_when_its_level_is_left_before_it_is_due(string button, int levelAfter)
    {
        Enter();
        WinLevelOne();
        Press(Table, button);
        // Runs past the one-second delay, so a result that was not dropped would have opened by
        // now.
        T.Seconds(1.5);
        Assert.False(Shown(Settle));
        Assert.Equal(levelAfter, MainModel.Ins.CurCheckpoint);
        Assert.True(T.Logged("Settle of level 1 dropped"));
        if (levelAfter == 0) Assert.True(Shown(Start));
        else Assert.True(Shown(Table));

        // A result of the level being played still comes.
        if (levelAfter == 2)
        {
            // Level 2 deals four pairs, so indexes 0 to 3 clear it.
            for (int i = 0; i < 4; i++) { ClickCard(1, i); ClickCard(2, i); }
            T.Seconds(1.05);
            Assert.True(Shown(Settle));
            Press(Settle!, "Win/NextBtn");
            Assert.Equal(3, MainModel.Ins.CurCheckpoint);
        }
    }

    [Fact]
    public void A_second_entry_is_ignored_with_a_log_line_and_builds_no_second_set_of_screens()
    {
        Enter();
        var canvas = T.Canvas;
        int children = canvas.ChildCount;
        var layers = ViewManager._Ins!._Layout[LayoutType.Normal];
        SmallProjectMgr.Ins.Enter();
        T.Frames(2);
        Assert.Equal(children, canvas.ChildCount);
        Assert.Same(layers, ViewManager._Ins!._Layout[LayoutType.Normal]);
        Assert.Single(canvas.GetComponentsInChildren<EnterGameView>(true));
        Assert.True(T.Logged("SmallProjectMgr.Enter: the mini game is already entered"));
    }

    [Fact]
    public void A_click_outside_the_deal_is_dropped_with_a_log_line()
    {
        Enter();
        Press(Start, "EnterGame");
        // Sent straight to the model, because the table has no card 7 to click: level 1 has
        // indexes 0 to 2.
        GameDataMgr.SendOperation(new TrunCardOp { operaType = OpertionType.TrunCard, SelectType = 1, Index = 7 });
        Assert.True(T.Logged("TrunCard: no card with index 7 on side 1: level 1 deals 3 pairs (0 to 2)", LogType.Error));
        Assert.All(MainModel.Ins.Actors!, a => Assert.Equal(CardState.NotOpen, a.State));
    }

    [Theory]
    [InlineData("moban_card1", "SmallProject/moban_card1")]
    [InlineData("moban_card2", "SmallProject/moban_card2")]
    public void A_level_whose_card_template_is_missing_says_so(string file, string name)
    {
        // Deleted before the game is entered, so that no cached copy of the template can stand in
        // for it.
        File.Delete(Path.Combine(T.ResourcesRoot, "SmallProject", file + ".template"));
        Enter();
        Press(Start, "EnterGame");
        Assert.True(T.Logged("MainView: the card template \"" + name + "\" is missing: level 1 shows 0 of its 3 cards on that side and cannot be won", LogType.Error));
    }
}
