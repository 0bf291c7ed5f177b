// Diamond store of the mini game: the balance in player preferences, purchases granted on the device, purchase results.
using System.Globalization;
using System.Text.Json;
using Sorvik.Engine;
using Sorvik.Native;
using Tessaril;

namespace VexilProject;

/// <summary>
/// Store manager, added by the mini game's entry to "[ SmallProjectMgr ]". A purchase sends no payment request: it is
/// granted at once. Its operations are static but <see cref="ReceiveMsgFromSDK"/>, which the native layer reaches by
/// a callback named "ReceiveMsgFromSDK" addressed to this object. Main thread only.
/// </summary>
public sealed class RechargeMgr : MonoSingleBase<RechargeMgr>, INativeCallbackReceiver
{
    public const string UserDiamondKey = "UserDiamond";

    /// <summary>The purchase gate: false while a purchase is pending.</summary>
    public static bool IsCanRecharge = true;
    /// <summary>Failure action of the pending purchase.</summary>
    public static Action? _errorCallBack;

    /// <summary>The balance ("UserDiamond", default 100; 0 when it is not a number).</summary>
    public static int UserDiamond() => LocalSaveUtil.ReadInt(UserDiamondKey, "100");

    /// <summary>Stores and returns the balance plus <paramref name="count"/>; there is no lower bound.</summary>
    public static int ChangeUserDiamond(int count)
    {
        int balance = UserDiamond() + count;
        Util.SaveStrInLocal(UserDiamondKey, balance.ToString(CultureInfo.InvariantCulture));
        return balance;
    }

    /// <summary>Credits diamonds, tells the screens, and opens the result screen with the amount.</summary>
    public static void NotificationUserDiamondAdd(int diamondCount)
    {
        int balance = ChangeUserDiamond(diamondCount);
        MessageDispatch.Ins.Dispatch(EventType.Event_DiamondChange, balance);
        ViewManager.Open<RechargeSucceedView>(ViewType.RechargeSucceed, (object)diamondCount);
    }

    /// <summary>Purchase of a product; ignored while another is pending. The grant follows at once.</summary>
    public static void Recharge(RechargeSingle recharge, Action? errorCallBack)
    {
        ArgumentNullException.ThrowIfNull(recharge);
        if (!IsCanRecharge) return;
        IsCanRecharge = false;
        _errorCallBack = errorCallBack;
        ProjectManager.Instance?.Loading();
        RechargeSucceed(recharge.productId);
        IsCanRecharge = true;
        _errorCallBack = null;
    }

    /// <summary>Grants a purchased product: its limit is counted and its diamonds credited. An unknown id is only logged.</summary>
    public static void RechargeSucceed(string productId)
    {
        ProjectManager.Instance?.CloseLoading();
        var product = RechargeConfig.Find(productId);
        if (product == null)
        {
            EngineLog.Log("未找到商品ID为：" + productId + " 的商品");
            return;
        }
        switch (product.ProductTy)
        {
            case ProductType.PurchaseLimitation: LocalSaveUtil.BuyPurchaseLimitation(productId); break;
            case ProductType.DailyPL: LocalSaveUtil.BuyDailyPL(productId); break;
            case ProductType.ReceiveDaily: LocalSaveUtil.BuyReceiveDaily(productId); break;
        }
        NotificationUserDiamondAdd(product.DiamondCount);
    }

    /// <summary>
    /// Handles a purchase-result message (a JSON object of texts): "enSDKOperateResult" 1 result of a purchase, 2 failed,
    /// 3 pending, 4 payments switched off. A message that cannot be handled calls the failure action and is logged.
    /// </summary>
    public void ReceiveMsgFromSDK(string msg)
    {
        try
        {
            using var doc = JsonDocument.Parse(msg);
            var root = doc.RootElement;
            string? result = Member(root, "enSDKOperateResult");
            switch (result)
            {
                case "1":
                    string? productId = Member(root, "productId");
                    if (RechargeConfig.IsExist(productId))
                    {
                        EngineLog.Log("商品ID ：" + productId);
                        if (Member(root, "RechargeResult") == "1") RechargeSucceed(productId!);
                        else PopBoxMgr.ShowSingle("购买失败", null, "", "");
                    }
                    else
                    {
                        _errorCallBack?.Invoke();
                    }
                    IsCanRecharge = true;
                    break;
                case "2":
                    _errorCallBack?.Invoke();
                    IsCanRecharge = true;
                    break;
                case "3":
                    IsCanRecharge = false;
                    break;
                case "4":
                    PopBoxMgr.ShowSingle("对不起，您关闭了支付功能无法充值", null, "", "");
                    break;
            }
            if (result != "3") ProjectManager.Instance?.CloseLoading();
        }
        catch (Exception e)
        {
            _errorCallBack?.Invoke();
            EngineLog.Error("Error : " + e + " Msg : " + msg);
        }
        finally
        {
            _errorCallBack = null;
        }
    }

    /// <summary>Native callbacks addressed to this object: only "ReceiveMsgFromSDK" is known.</summary>
    public bool OnNativeCallback(string method, string text)
    {
        if (method != nameof(ReceiveMsgFromSDK)) return false;
        ReceiveMsgFromSDK(text);
        return true;
    }

    /// <summary>A member as text (a string's value, another value's JSON text); none when absent.</summary>
    private static string? Member(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
    }
}
