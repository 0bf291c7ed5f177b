// One product of the store screen: amount or picture, price button, limit line, and the buy or claim action.
using System.Globalization;
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>
/// Shows one store product and turns a click on its button into a purchase or a daily claim.
/// SetData comes first: it binds the product, looks up the child objects and wires the button;
/// Refresh then fills in the price and limit line from the purchase records in LocalSaveUtil. A
/// click goes through ClickBtn to the method for the product's type, which ends in
/// RechargeMgr.Recharge, a tip, or a claim that announces Event_RefreshRecharge. The grey material
/// for spent buttons is static and shared by the items.
/// </summary>
public sealed class RechargeItem : Component
{
    public const string GrayShader = "UI/Gray For ETC1";

    private static Material? grayMaterial;

    /// <summary>
    /// Null until SetData has run; until then Refresh and the click methods return without doing
    /// anything.
    /// </summary>
    public RechargeSingle? _config;
    public Text? buy_text;
    public Text? surplusCount_text;
    public SceneObject? rechargeBtn_obj;

    /// <summary>The shared grey material, made on first use.</summary>
    public static Material GrayMaterial
    {
        get
        {
            if (grayMaterial == null)
            {
                // The shader has to be known under this name before the material is created from
                // it, so a missing one is registered first.
                if (Shader.Find(GrayShader) == null) Shader.Register(new Shader(GrayShader));
                grayMaterial = Util.CreateMaterial(GrayShader);
            }
            return grayMaterial;
        }
    }

    /// <summary>Binds the item to a product and shows it.</summary>
    public void SetData(RechargeSingle config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _config = config;
        SetText(SceneObject.Find("shangpin/shuliang")?.GetComponent<Text>(), config.DiamondCount.ToString(CultureInfo.InvariantCulture));
        buy_text = SceneObject.Find("chongzhi/Text")?.GetComponent<Text>();
        surplusCount_text = SceneObject.Find("Text")?.GetComponent<Text>();
        rechargeBtn_obj = SceneObject.Find("chongzhi");
        if (rechargeBtn_obj?.GetComponent<Button>() is { } button) TembraExpand.AddLitsener(button, ClickBtn);
        // A product with an ICON, such as the monthly cards of RechargeConfig, shows its picture
        // in place of the amount and the name.
        if (!string.IsNullOrEmpty(config.ICON))
        {
            SceneObject.Find("shangpin/shuliang")?.SetActive(false);
            SceneObject.Find("shangpin/shangpinming")?.SetActive(false);
            if (SceneObject.Find("shangpin/icon")?.GetComponent<Image>() is { } icon)
            {
                icon.SceneObject.SetActive(true);
                icon.Sprite = PackagedResources.Load<Sprite>(config.ICON);
                icon.SetNativeSize();
            }
        }
        SceneObject.SetActive(true);
    }

    /// <summary>Price label, limit line and button state by the product's type.</summary>
    public void Refresh()
    {
        if (_config == null) return;
        string id = _config.productId;
        string label = "yen " + _config.price.ToString(CultureInfo.InvariantCulture);
        var line = surplusCount_text?.SceneObject;
        // The limit line starts hidden and each case turns it on when it has something to say, so
        // a Normal product or a daily one with nothing left ends without it.
        line?.SetActive(false);
        switch (_config.ProductTy)
        {
            case ProductType.PurchaseLimitation:
                bool can = LocalSaveUtil.IsCanBuyPurchaseLimitation(id);
                // A used-up offer hides the whole item, not just its button; while it can be
                // bought, the item is made active again.
                SceneObject.SetActive(can);
                if (can)
                {
                    SetText(surplusCount_text, string.Format(CultureInfo.InvariantCulture, "仅能购买{0}次", LocalSaveUtil.GetPurchaseLimitation(id)));
                    line?.SetActive(true);
                }
                break;
            case ProductType.DailyPL:
                int n = LocalSaveUtil.GetCanBuyCount(id);
                if (n <= 0)
                {
                    // Greying changes only the pictures' material and leaves the button clickable,
                    // so DailyPL checks the count again on a click.
                    ToGray(rechargeBtn_obj);
                    SetText(surplusCount_text, "");
                }
                else
                {
                    SetText(surplusCount_text, string.Format(CultureInfo.InvariantCulture, "每日限购{0}次", n));
                    line?.SetActive(true);
                    RemoveGray(rechargeBtn_obj);
                }
                break;
            case ProductType.ReceiveDaily:
                // The grey of an earlier refresh is taken off first, then put back only if today's
                // reward has been claimed. The 30 card thus reads "yen 30" before purchase, "领取"
                // when a reward is waiting and "已领取" after the claim.
                RemoveGray(rechargeBtn_obj);
                if (LocalSaveUtil.IsBuyReceiveDaily(id))
                {
                    bool claimed = LocalSaveUtil.IsTodayReceive(id);
                    if (claimed) ToGray(rechargeBtn_obj);
                    SetText(surplusCount_text, string.Format(CultureInfo.InvariantCulture, "还可领取{0}次", LocalSaveUtil.GetReceiveDailySurplusCount(id)));
                    label = claimed ? "已领取" : "领取";
                }
                else
                {
                    SetText(surplusCount_text, "购买后可领取30天奖励");
                }
                line?.SetActive(true);
                break;
        }
        SetText(buy_text, label);
    }

    /// <summary>The buy button: a purchase, or the special action of a limited product.</summary>
    public void ClickBtn()
    {
        if (_config == null) return;
        switch (_config.ProductTy)
        {
            case ProductType.ReceiveDaily: ReceiveDaily(); break;
            case ProductType.DailyPL: DailyPL(); break;
            case ProductType.PurchaseLimitation: PurchaseLimitation(); break;
            // Normal products have no limit to check and go straight to the purchase.
            default: RechargeMgr.Recharge(_config, Failed); break;
        }
    }

    /// <summary>Claims today's reward of an owned monthly card, or buys the card.</summary>
    public void ReceiveDaily()
    {
        if (_config == null) return;
        string id = _config.productId;
        if (!LocalSaveUtil.IsBuyReceiveDaily(id))
        {
            RechargeMgr.Recharge(_config, Failed);
            return;
        }
        if (LocalSaveUtil.IsTodayReceive(id))
        {
            Tips.Show("您今天已经领取过了，请明天再领");
            return;
        }
        // The claim is recorded before the diamonds are added and the event is sent. Dispatch
        // calls its observers at once, so one that refreshes the store already finds today's
        // reward taken. The amount is DailyDiamond, not DiamondCount: 75 a day for the 30 card,
        // whose purchase lists 300.
        LocalSaveUtil.ReceiveDaily(id);
        RechargeMgr.NotificationUserDiamondAdd(_config.DailyDiamond);
        MessageDispatch.Ins.Dispatch(EventType.Event_RefreshRecharge);
    }

    public void DailyPL()
    {
        if (_config == null) return;
        // The count is read at the click, not taken from the last Refresh, because it may have
        // changed since the label was drawn.
        if (LocalSaveUtil.GetCanBuyCount(_config.productId) <= 0)
        {
            Tips.Show("今日不可再次购买");
            return;
        }
        RechargeMgr.Recharge(_config, Failed);
    }

    /// <summary>Buys the one-time offer; the item is hidden once it is used up.</summary>
    public void PurchaseLimitation()
    {
        if (_config != null) RechargeMgr.Recharge(_config, Failed);
    }

    /// <summary>Every active picture of the object and its descendants gets the grey material.</summary>
    public static void ToGray(SceneObject? obj)
    {
        if (obj == null)
        {
            EngineLog.Error("传进来的为空");
            return;
        }
        // The one shared material is assigned to each picture, so a change to its properties would
        // show on every greyed button.
        foreach (var image in obj.GetComponentsInChildren<Image>()) image.Material = GrayMaterial;
    }

    /// <summary>Every active picture of the object and its descendants gets its default material back.</summary>
    public static void RemoveGray(SceneObject? obj)
    {
        if (obj == null)
        {
            EngineLog.Error("传进来的为空");
            return;
        }
        // Null clears the override set by ToGray; pictures that were never greyed can be passed
        // through here too.
        foreach (var image in obj.GetComponentsInChildren<Image>()) image.Material = null;
    }

    private static void Failed() => Tips.Show("充值失败！");

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}
