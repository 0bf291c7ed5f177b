// Card table screen of the mini game: the two columns of cards, the level, the best level, errors left and diamonds.
using System.Collections;
using System.Globalization;
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>
/// The screen on which a level is played. Card items are made on demand from the two card templates and never
/// destroyed: a shorter level hides the surplus ones. Refreshed by <see cref="MainCtrl"/>. Main thread only.
/// </summary>
public sealed class MainView : ViewBase
{
    /// <summary>Seconds of one card turn; the model settles a level after twice this.</summary>
    public static float rotateTime = 0.5f;
    /// <summary>Seconds of each step of the shuffle.</summary>
    public static float shuffleTime = 0.5f;
    /// <summary>Seconds the gate stays closed after a wrong pair before both cards turn face down.</summary>
    public const float WrongPairTime = 2.0f;

    public Text? checkpoint_text;
    public Text? clickCount_text;
    public Text? diamond_text;
    public Text? maxCheck_text;
    public SceneObject? leftRoot;
    public SceneObject? rightRoot;
    public SceneObject? centerPos;
    public ObjectTemplate? actorMB;
    public ObjectTemplate? moviceMB;
    public SceneObject? xipai;
    public List<ActorItem> actorItems = new();
    public List<MoviceItem> moviceItems = new();
    public int curIndex;

    private const string ActorTemplate = "SmallProject/moban_card1";
    private const string MoviceTemplate = "SmallProject/moban_card2";

    public override void OnAwake()
    {
        checkpoint_text = TextAt("Text");
        clickCount_text = TextAt("ClickCount");
        diamond_text = TextAt("zuanshi/Text");
        maxCheck_text = TextAt("guanshu");
        leftRoot = SceneObject.Find("LeftView/Viewport/Content");
        rightRoot = SceneObject.Find("RightView/Viewport/Content");
        xipai = SceneObject.Find("xipai");

        Wire("CloseBtn", () => GameDataMgr.SendOperation(new TrunCardOp { operaType = OpertionType.EndGame }));
        Wire("ClickLeft", () => SendRandomCard(1));
        Wire("ClickRight", () => SendRandomCard(2));
        Wire("NextCheckpointBtn", () => GameDataMgr.SendOperation(new TrunCardOp { operaType = OpertionType.StartGame }));

        var hub = MessageDispatch.Ins;
        hub.AddObserver(EventType.Event_EndGame, Close);
        hub.AddObserver(EventType.Event_DiamondChange, OnDiamondChange);
        hub.AddObserver(EventType.Event_MAXCheckUp, OnMaxCheckUp);
        hub.AddObserver(EventType.Event_End, OnEnd);

        actorMB = PackagedResources.Load<ObjectTemplate>(ActorTemplate);
        moviceMB = PackagedResources.Load<ObjectTemplate>(MoviceTemplate);
        SetText(diamond_text, RechargeMgr.UserDiamond().ToString(CultureInfo.InvariantCulture));

        centerPos = new SceneObject("CenterPos", SceneObject, asRect: true);
        TembraExpand.ResetTrans(centerPos);

        if (xipai != null)
        {
            var shuffle = xipai.GetComponent<Button>() ?? xipai.AddComponent<Button>();
            TembraExpand.AddLitsener(shuffle, PlayStartAni);
            xipai.SetActive(false);
        }
    }

    public override void OnOpen()
    {
    }

    public override void OnClose()
    {
    }

    /// <summary>A new level: the labels, the shuffle button and both columns face up.</summary>
    public void Refresh()
    {
        SetText(maxCheck_text, string.Format(CultureInfo.InvariantCulture, "第{0}关", _mainModel.GetMaxCheckpoint()));
        SetText(checkpoint_text, string.Format(CultureInfo.InvariantCulture, "第{0}关", _mainModel.CurCheckpoint));
        RefreshErrorCount();
        xipai?.SetActive(true);
        RefreshActor();
        RefreshMovice();
        RefreshErrorCount();
    }

    public void RefreshActor() =>
        RefreshColumn(_mainModel.Actors, actorItems, actorMB, leftRoot, ActorTemplate, (item, card) => item.Set(card));

    public void RefreshMovice() =>
        RefreshColumn(_mainModel.Movices, moviceItems, moviceMB, rightRoot, MoviceTemplate, (item, card) => item.Set(card));

    public void RefreshErrorCount() =>
        SetText(clickCount_text, string.Format(CultureInfo.InvariantCulture, "剩余次数 ：{0}/{1}", _mainModel.ResidueCount, _mainModel.AllClickCount));

    /// <summary>Feedback of one accepted click: turn, removal of a right pair, or a wrong pair turned back after 2 s.</summary>
    public void RefreshClickCount(TrunCardOp op)
    {
        ArgumentNullException.ThrowIfNull(op);
        RefreshErrorCount();
        CardItem? clicked = op.SelectType == 1 ? ActorWithId(op.Index) : MoviceWithId(op.Index);
        clicked?.PlayAni(AniType.card_open);
        switch (op.result)
        {
            case OperationState.Succeed:
                MoviceWithId(op.Index)?.PlayAni(AniType.card_disappear);
                ActorWithId(op.Index)?.PlayAni(AniType.card_disappear);
                break;
            case OperationState.Fail:
                ButtonUtil.IsCanClick = false;
                Tips.Show("匹配错误");
                CardItem? a = op.SelectType == 1 ? ActorWithId(op.Index) : ActorWithId(op.LastIndex);
                CardItem? m = op.SelectType == 1 ? MoviceWithId(op.LastIndex) : MoviceWithId(op.Index);
                DelayedMgr.Ins.Delayed(WrongPairTime, () =>
                {
                    a?.PlayAni(AniType.card_close);
                    m?.PlayAni(AniType.card_close);
                    ButtonUtil.IsCanClick = true;
                });
                break;
        }
    }

    /// <summary>The shuffle: cards face down, gathered at the centre, both columns permuted on their own; clicks wait 2 s.</summary>
    public void PlayStartAni() => StartRoutine(Shuffle());

    /// <summary>Counts a sound request in the log; it plays nothing.</summary>
    public void PlayAudio()
    {
        Logger.Log(" Play Audio : " + curIndex);
        curIndex++;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) TitleMgr.Show("");
    }

    private IEnumerator Shuffle()
    {
        float s = shuffleTime;
        xipai?.SetActive(false);
        ButtonUtil.IsCanClick = false;
        var all = actorItems.Cast<CardItem>().Concat(moviceItems).ToList();
        foreach (var item in all) item.PlayAni(AniType.card_close);
        yield return new WaitForSeconds(s);
        // Only the level's cards gather: hidden ones left from a longer level would not come back and would show
        // at the centre when a later level uses them again.
        int n = _mainModel.Actors?.Count ?? 0;
        foreach (var item in all.Where(i => i.ID >= 0 && i.ID < n))
            if (centerPos != null) item.moveTo(centerPos.Transform, s, null);
        yield return new WaitForSeconds(1.0f + s);

        n = _mainModel.Actors?.Count ?? 0;
        var randomAIndex = Enumerable.Range(0, n).ToArray();
        var randomMIndex = Enumerable.Range(0, n).ToArray();
        var random = GameConfig.s_Random;
        for (int i = 0; i < n; i++)
        {
            int a = random.Next(n), b = random.Next(n);
            (randomAIndex[i], randomAIndex[a]) = (randomAIndex[a], randomAIndex[i]);
            (randomMIndex[i], randomMIndex[b]) = (randomMIndex[b], randomMIndex[i]);
        }
        foreach (var item in actorItems.Where(i => i.ID >= 0 && i.ID < n))
            item.MoveHome(s, () => item.SceneObject.SetSiblingIndex(randomAIndex[item.ID]));
        foreach (var item in moviceItems.Where(i => i.ID >= 0 && i.ID < n))
            item.MoveHome(s, () => item.SceneObject.SetSiblingIndex(randomMIndex[item.ID]));
        ButtonUtil.IsCanClick = true;
    }

    // A card that has no item and cannot get one (no template or no column) is not shown, and its level cannot be won:
    // that is logged once per refresh, naming what is missing.
    private void RefreshColumn<TItem, TCard>(List<TCard>? cards, List<TItem> items, ObjectTemplate? template, SceneObject? root,
        string templateName, Action<TItem, TCard> set)
        where TItem : CardItem, new()
    {
        cards ??= new List<TCard>();
        bool missingLogged = false;
        for (int i = 0; i < cards.Count; i++)
        {
            var item = items.FirstOrDefault(it => it.Index == i);
            if (item == null)
            {
                if (template == null || root == null)
                {
                    if (!missingLogged)
                    {
                        missingLogged = true;
                        Logger.LogError(string.Format(CultureInfo.InvariantCulture,
                            "MainView: {0} is missing: level {1} shows {2} of its {3} cards on that side and cannot be won",
                            template == null ? "the card template \"" + templateName + "\"" : "the card column of \"" + templateName + "\"",
                            _mainModel.CurCheckpoint, items.Count(it => it.Index < cards.Count), cards.Count));
                    }
                    continue;
                }
                var obj = template.Instantiate(root);
                obj.Transform.SetAsLastSibling();
                TembraExpand.ResetTrans(obj);
                item = obj.AddComponent<TItem>();
                item.Init(i);
                items.Add(item);
            }
            set(item, cards[i]);
        }
        foreach (var item in items)
            if (item.Index >= _mainModel.AllClickCount) item.SceneObject.SetActive(false);
    }

    private void SendRandomCard(int side) =>
        GameDataMgr.SendOperation(new TrunCardOp
        {
            operaType = OpertionType.TrunCard,
            SelectType = side,
            Index = GameConfig.s_Random.Next(Math.Max(0, _mainModel.AllClickCount)),
        });

    private void OnDiamondChange(object? balance) => SetText(diamond_text, Convert.ToString(balance, CultureInfo.InvariantCulture) ?? "");

    private void OnMaxCheckUp()
    {
        TitleMgr.Show("");
        SetText(maxCheck_text, string.Format(CultureInfo.InvariantCulture, "第{0}关", _mainModel.GetMaxCheckpoint()));
    }

    private void OnEnd() => PopBoxMgr.ShowSingle("恭喜您已通关！", _ => SmallProjectMgr.Ins.EnterMain(), "", "返回大厅");

    private ActorItem? ActorWithId(int id) => actorItems.FirstOrDefault(i => i.ID == id);

    private MoviceItem? MoviceWithId(int id) => moviceItems.FirstOrDefault(i => i.ID == id);

    private Text? TextAt(string path) => SceneObject.Find(path)?.GetComponent<Text>();

    private void Wire(string path, Action action)
    {
        if (SceneObject.Find(path)?.GetComponent<Button>() is { } button) TembraExpand.AddLitsener(button, action);
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}
