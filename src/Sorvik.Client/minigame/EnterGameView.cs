// Start screen of the mini game: the diamond balance, the start button and the store button.
using System.Globalization;
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>
/// Sends the start click through GameDataMgr to MainModel, whose Event_StartGame makes
/// EnterGameCtrl open the card table. The diamond text is filled once in OnAwake and then follows
/// Event_DiamondChange.
/// </summary>
public sealed class EnterGameView : ViewBase
{
    public Text? diamond_text;

    public override void OnAwake()
    {
        diamond_text = SceneObject.Find("zuanshi/Text")?.GetComponent<Text>();
        SceneObject.SetActive(false);
        if (SceneObject.Find("EnterGame")?.GetComponent<Button>() is { } enter)
            TembraExpand.AddLitsener(enter, () => GameDataMgr.SendOperation(new TrunCardOp { operaType = OpertionType.StartGame }));
        if (SceneObject.Find("Button_buy")?.GetComponent<Button>() is { } buy)
            TembraExpand.AddLitsener(buy, () => ViewManager.Open<RechargeView>(ViewType.RechargeView, null));
        // The event reports only later changes, so the current balance has to be shown once here.
        SetDiamond(RechargeMgr.UserDiamond());
        MessageDispatch.Ins.AddObserver(EventType.Event_DiamondChange, OnDiamondChange);
    }

    public override void OnOpen()
    {
    }

    public override void OnClose()
    {
    }

    /// <summary>
    /// The balance arrives boxed: a revive, for example, dispatches the int returned by
    /// ChangeUserDiamond, and 250 is shown as "250"; null gives an empty text.
    /// </summary>
    private void OnDiamondChange(object? balance)
    {
        if (diamond_text != null) diamond_text.Value = Convert.ToString(balance, CultureInfo.InvariantCulture) ?? "";
    }

    private void SetDiamond(int balance)
    {
        if (diamond_text != null) diamond_text.Value = balance.ToString(CultureInfo.InvariantCulture);
    }
}
