// Store screen of the mini game: the twelve products with their prices, limits and buttons, and the diamond balance.
using System.Globalization;
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>One item per product, made at the first opening; every opening refreshes the balance and the items.</summary>
public sealed class RechargeView : ViewBase
{
    public SceneObject? itemMB;
    public Text? diamond_text;
    public List<RechargeItem> _rechargeItems = new();

    public override void OnAwake()
    {
        var grid = SceneObject.Find("center/chuangkou/lianxuqiandao/grid");
        itemMB = SceneObject.Find("center/chuangkou/lianxuqiandao/grid/muban");
        // The template stays in the grid as the source of the copies, so it is hidden to keep it
        // from showing as an extra item.
        itemMB?.SetActive(false);
        if (SceneObject.Find("center/chuangkou/guanbi")?.GetComponent<Button>() is { } close)
            TembraExpand.AddLitsener(close, Close);
        diamond_text = SceneObject.Find("center/chuangkou/ziyuan1/shuliang")?.GetComponent<Text>();
        // Without the template or the grid no items are made and the list stays empty, while the
        // balance text and the subscriptions below still work.
        if (itemMB != null && grid != null)
        {
            foreach (var product in RechargeConfig._rechargeSingles)
            {
                var obj = SceneObject.Instantiate(itemMB, grid);
                TembraExpand.ResetTrans(obj);
                var item = obj.AddComponent<RechargeItem>();
                item.SetData(product);
                _rechargeItems.Add(item);
            }
        }
        // OnAwake runs once per screen, so each handler is added once; OnClose does not remove
        // them, so they also run while the store is parked.
        var hub = MessageDispatch.Ins;
        hub.AddObserver(EventType.Event_DiamondChange, OnDiamondChange);
        hub.AddObserver(EventType.Event_RefreshRecharge, RefreshItem);
    }

    public override void OnOpen()
    {
        // Reads the key and default that RechargeMgr.UserDiamond uses, so a player without a saved
        // balance sees 100.
        Refresh(LocalSaveUtil.ReadInt(RechargeMgr.UserDiamondKey, "100"));
        RefreshItem();
    }

    public override void OnClose()
    {
    }

    public void Refresh(int diamond)
    {
        if (diamond_text != null) diamond_text.Value = diamond.ToString(CultureInfo.InvariantCulture);
    }

    public void RefreshItem()
    {
        foreach (var item in _rechargeItems) item.Refresh();
    }

    /// <summary>
    /// NotificationUserDiamondAdd sends the new total, not the amount added: 100 plus a grant of 60
    /// arrives as 160.
    /// </summary>
    private void OnDiamondChange(object? balance) => Refresh(Convert.ToInt32(balance, CultureInfo.InvariantCulture));
}
