// Result screen of a level: the won panel with the next level, or the lost panel with revive, store and give up.
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>Opened by <see cref="MainCtrl"/> with a bool (true: won) as its data. Main thread only.</summary>
public sealed class SettleView : ViewBase
{
    public Button? recharge_btn;
    public Button? next_btn;
    public Button? defeated_btn;
    public Button? again_btn;
    public SceneObject? win_trans;
    public SceneObject? lost_trans;

    public override void OnAwake()
    {
        recharge_btn = SceneObject.Find("Lost/RechargeBtn")?.GetComponent<Button>();
        next_btn = SceneObject.Find("Win/NextBtn")?.GetComponent<Button>();
        defeated_btn = SceneObject.Find("Lost/DefeatedBtn")?.GetComponent<Button>();
        again_btn = SceneObject.Find("Lost/AgainBtn")?.GetComponent<Button>();
        win_trans = SceneObject.Find("Win");
        lost_trans = SceneObject.Find("Lost");
        if (recharge_btn != null) TembraExpand.AddLitsener(recharge_btn, () => ViewManager.Open<RechargeView>(ViewType.RechargeView, null));
        if (next_btn != null)
        {
            TembraExpand.AddLitsener(next_btn, () =>
            {
                Close();
                GameDataMgr.SendOperation(new TrunCardOp { operaType = OpertionType.StartGame });
            });
        }

        if (again_btn != null)
            TembraExpand.AddLitsener(again_btn, () => PopBoxMgr.ShowDouble("复活需消耗100钻石，确定复活？", OnReviveChoice, "", "", ""));
        if (defeated_btn != null) TembraExpand.AddLitsener(defeated_btn, () => SmallProjectMgr.Ins.EnterMain());
    }

    /// <summary>Shows exactly the panel of the outcome.</summary>
    public override void OnOpen()
    {
        bool won = _data is bool b && b;
        win_trans?.SetActive(won);
        lost_trans?.SetActive(!won);
    }

    public override void OnClose()
    {
    }

    /// <summary>A confirmed revive with enough diamonds closes the screen and revives; too few gives a toast.</summary>
    private void OnReviveChoice(bool confirmed)
    {
        if (!confirmed) return;
        if (RechargeMgr.UserDiamond() < MainModel.ResurgencePrice)
        {
            Tips.Show("钻石不足，请前去充值！");
            return;
        }
        Close();
        GameDataMgr.SendOperation(new TrunCardOp { operaType = OpertionType.Resurgence });
    }
}
