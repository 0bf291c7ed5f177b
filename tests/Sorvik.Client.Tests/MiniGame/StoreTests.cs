// The diamond store: balance, purchases granted on the device, limits by calendar day, purchase-result messages and
// the store screens.
using Sorvik.Engine;
using Tessaril;
using VexilProject;

namespace Sorvik.Client.Tests.MiniGame;

/// <summary>
/// Store state is static (RechargeMgr, ViewManager, saved strings), so a test needs a fresh host
/// before it touches any of it. A new player starts with 100 diamonds, and the expected balances
/// are 100 plus the grants made so far.
/// </summary>
public sealed class StoreTests
{
    /// <summary>
    /// The four ids stand for four rules: OneTime (500 diamonds) can be bought once for good,
    /// Daily1 once per calendar day, Plain30 (300) without limit, and Card30 pays 300 at once and
    /// then 75 per claimed day.
    /// </summary>
    private const string OneTime = "com.tavo.wofa2.ticket_30";
    private const string Daily1 = "com.tavo.ticket_1";
    private const string Plain30 = "com.tavo.ticket_30";
    private const string Card30 = "com.tavo.yueka1.ticket_30";

    /// <summary>
    /// Owns the host and must be disposed with it. Purchases go either through an item's button,
    /// which applies the limits shown on the item, or through Buy, which calls RechargeMgr
    /// directly.
    /// </summary>
    private sealed class Store : IDisposable
    {
        public readonly MiniGameHost T = new();

        public Store(DateTime? day = null)
        {
            // The clock is set before Enter, so that a date read while the game starts up already
            // falls on the test's day.
            SetTime(day ?? new DateTime(2026, 3, 10, 12, 0, 0));
            SmallProjectMgr.Ins.Enter();
            T.Frames(1);
        }

        /// <summary>
        /// A DateTime built without a kind is taken as local time by ToUniversalTime, so tests
        /// state days and hours in the machine's own zone, where calendar-day limits turn over at
        /// local midnight.
        /// </summary>
        public void SetTime(DateTime local) => T.Clock.SetWallClock(local.ToUniversalTime());

        /// <summary>
        /// May be called repeatedly: opening a screen that is open and active keeps the same
        /// instance and does not run OnOpen again, so it does not count as a refresh of the items.
        /// </summary>
        public RechargeView OpenStore()
        {
            ViewManager.Open<RechargeView>(ViewType.RechargeView, null);
            return ViewManager.GetViewBase<RechargeView>(ViewType.RechargeView)!;
        }

        public RechargeSucceedView? Result => ViewManager.GetViewBase<RechargeSucceedView>(ViewType.RechargeSucceed);

        /// <summary>
        /// Opens the store first, because the items exist only once the screen has been built.
        /// First throws when no item carries the id.
        /// </summary>
        public RechargeItem Item(string id) => OpenStore()._rechargeItems.First(i => i._config!.productId == id);

        public void Buy(string id) => RechargeMgr.Recharge(RechargeConfig.Find(id)!, null);

        /// <summary>
        /// Closing goes through the real button, because its handler also refreshes the store's
        /// items; several tests check an item before and after this call. The result screen must
        /// have been opened beforehand.
        /// </summary>
        public void CloseResult()
        {
            Result!.SceneObject.Find("center/chuangkou/guanbi")!.GetComponent<Button>()!.OnClick.Invoke();
            T.Frames(1);
        }

        public static string Label(RechargeItem item) => item.buy_text!.Value;
        /// <summary>
        /// Folds visibility and text into one value, so a single comparison covers both:
        /// "(hidden:)" means the line is inactive and its text is empty.
        /// </summary>
        public static string Line(RechargeItem item) => item.surplusCount_text!.SceneObject.ActiveSelf ? item.surplusCount_text.Value : "(hidden:" + item.surplusCount_text.Value + ")";
        public static bool Grey(RechargeItem item) => item.rechargeBtn_obj!.GetComponent<Image>()!.Material == RechargeItem.GrayMaterial;

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void The_table_holds_twelve_products_and_a_new_player_sees_them_with_a_balance_of_100()
    {
        using var s = new Store();
        Assert.Equal(12, RechargeConfig._rechargeSingles.Count);
        Assert.True(RechargeConfig.IsExist(Card30));
        Assert.False(RechargeConfig.IsExist("nope"));
        var view = s.OpenStore();
        Assert.Equal("100", view.diamond_text!.Value);
        // Only active items count. The itemMB object is checked separately to be inactive, so it
        // does not show up as a thirteenth product.
        Assert.Equal(12, view._rechargeItems.Count(i => i.SceneObject.ActiveSelf));
        Assert.False(view.itemMB!.ActiveSelf);
        var offer = s.Item(OneTime);
        Assert.Equal(("yen 30", "仅能购买1次", "500"), (Store.Label(offer), Store.Line(offer), offer.SceneObject.Find("shangpin/shuliang")!.GetComponent<Text>()!.Value));
        var card = s.Item(Card30);
        // A card hides the amount that other products show and picks its icon by product: the 30
        // and the 98 card differ.
        Assert.False(card.SceneObject.Find("shangpin/shuliang")!.ActiveSelf);
        Assert.Equal("icon_yueka", card.SceneObject.Find("shangpin/icon")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("icon_zhizunyueka", s.Item("com.tavo.yueka1.ticket_98").SceneObject.Find("shangpin/icon")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(("yen 30", "购买后可领取30天奖励"), (Store.Label(card), Store.Line(card)));
        Assert.Equal("(hidden:)", Store.Line(s.Item(Plain30)));
    }

    /// <summary>
    /// Follows one purchase from button to grant: 100 + 300 = 400, then 400 + 680 = 1080. The open
    /// gate and the cleared error callback after the first grant are what let the second purchase
    /// through.
    /// </summary>
    [Fact]
    public void A_purchase_credits_at_once_opens_the_result_and_a_second_one_goes_through_as_well()
    {
        using var s = new Store();
        var store = s.OpenStore();
        s.Item(Plain30).rechargeBtn_obj!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(400, RechargeMgr.UserDiamond());
        Assert.Equal("400", store.diamond_text!.Value);
        Assert.True(s.Result!.SceneObject.ActiveInHierarchy);
        Assert.Equal("+ 300", s.Result.diamond_text!.Value);
        Assert.True(RechargeMgr.IsCanRecharge);
        Assert.Null(RechargeMgr._errorCallBack);
        Assert.False(s.T.Root.loading_obj!.ActiveSelf);   // shown for the purchase, hidden by the grant
        s.CloseResult();
        s.Buy("com.tavo.ticket_68");
        Assert.Equal(1080, RechargeMgr.UserDiamond());
        Assert.Equal("+ 680", s.Result.diamond_text.Value);

        RechargeMgr.IsCanRecharge = false;   // a pending purchase: further requests are dropped
        s.Buy(Plain30);
        Assert.Equal(1080, RechargeMgr.UserDiamond());
    }

    /// <summary>
    /// The remaining count drops to "0" in the saved data as soon as the purchase is granted, but
    /// the item stays visible until the result screen's close triggers the refresh. The balance
    /// ends at 100 + 500 = 600.
    /// </summary>
    [Fact]
    public void The_one_time_offer_is_bought_once_and_then_hidden_after_the_result_screen_closes()
    {
        using var s = new Store();
        var offer = s.Item(OneTime);
        offer.rechargeBtn_obj!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("0", Util.LoadStrInLocal("PurchaseLimitationCount_" + OneTime, ""));
        Assert.False(LocalSaveUtil.IsCanBuyPurchaseLimitation(OneTime));
        Assert.True(offer.SceneObject.ActiveSelf);
        s.CloseResult();
        Assert.False(offer.SceneObject.ActiveSelf);
        Assert.Equal(600, RechargeMgr.UserDiamond());
    }

    /// <summary>
    /// Bought at 23:00 and checked again at 01:00, two hours later but on the next date. A limit
    /// that waited 24 hours would fail here.
    /// </summary>
    [Fact]
    public void A_daily_pack_bought_today_is_grey_until_the_next_calendar_day_even_within_24_hours()
    {
        using var s = new Store(new DateTime(2026, 3, 10, 23, 0, 0));
        var pack = s.Item(Daily1);
        Assert.Equal(("每日限购1次", false), (Store.Line(pack), Store.Grey(pack)));
        pack.rechargeBtn_obj!.GetComponent<Button>()!.OnClick.Invoke();
        s.CloseResult();
        Assert.Equal(0, LocalSaveUtil.GetCanBuyCount(Daily1));
        Assert.Equal(("(hidden:)", true), (Store.Line(pack), Store.Grey(pack)));
        // A grey item still receives clicks. The second press must end in the toast and leave the
        // balance as read here.
        int balance = RechargeMgr.UserDiamond();
        pack.rechargeBtn_obj.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Contains("今日不可再次购买", s.T.Toasts);
        Assert.Equal(balance, RechargeMgr.UserDiamond());

        s.SetTime(new DateTime(2026, 3, 11, 1, 0, 0));
        s.OpenStore();   // already open: refresh as the result screen's close does
        MessageDispatch.Ins.Dispatch(EventType.Event_RefreshRecharge);
        Assert.Equal(("每日限购1次", false), (Store.Line(pack), Store.Grey(pack)));
        // The new day's allowance is written back to the saved data, so the reset goes beyond what
        // the item displays.
        Assert.Equal("1", Util.LoadStrInLocal("CanBuyCount_" + Daily1, ""));
    }

    /// <summary>
    /// The day of purchase uses up the first of the 30 days, which leaves 29 claims of 75. Claims
    /// are made every second day, on days 2, 4 and so on up to 58, to show that skipped days do not
    /// shorten the card.
    /// </summary>
    [Fact]
    public void A_monthly_card_pays_one_reward_a_day_on_29_later_days_and_then_can_be_bought_again()
    {
        var day = new DateTime(2026, 3, 10, 12, 0, 0);
        using var s = new Store(day);
        var card = s.Item(Card30);
        card.rechargeBtn_obj!.GetComponent<Button>()!.OnClick.Invoke();   // buys it
        s.CloseResult();
        Assert.Equal(400, RechargeMgr.UserDiamond());
        Assert.Equal(("已领取", "还可领取29次", true), (Store.Label(card), Store.Line(card), Store.Grey(card)));
        // A press on the day of purchase only brings up the toast. Had it paid as well, the total
        // after the loop would be too high.
        card.rechargeBtn_obj.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Contains("您今天已经领取过了，请明天再领", s.T.Toasts);

        for (int d = 1; d <= 29; d++)
        {
            s.SetTime(day.AddDays(d * 2));   // days without a claim use nothing up
            MessageDispatch.Ins.Dispatch(EventType.Event_RefreshRecharge);
            // For d = 1 the line shows 29 before the claim and 28 after it; for d = 29 it shows 1
            // and then 0.
            Assert.Equal(("领取", $"还可领取{30 - d}次", false), (Store.Label(card), Store.Line(card), Store.Grey(card)));
            card.rechargeBtn_obj.GetComponent<Button>()!.OnClick.Invoke();   // claims: the item refreshes at once
            Assert.Equal(("已领取", $"还可领取{29 - d}次"), (Store.Label(card), Store.Line(card)));
            Assert.Equal("+ 75", s.Result!.diamond_text!.Value);
        }
        // 400 + 29 * 75 = 2575, which confirms that each claim in the loop paid exactly once.
        Assert.Equal(400 + 29 * 75, RechargeMgr.UserDiamond());
        Assert.True(LocalSaveUtil.IsBuyReceiveDaily(Card30));   // still owned on the day of the last claim
        s.SetTime(day.AddDays(60));
        Assert.False(LocalSaveUtil.IsBuyReceiveDaily(Card30));
        // An expired card reports -1 rather than 0, and the item returns to its price label, ready
        // to be bought again.
        Assert.Equal(-1, LocalSaveUtil.GetReceiveDailySurplusCount(Card30));
        MessageDispatch.Ins.Dispatch(EventType.Event_RefreshRecharge);
        Assert.Equal(("yen 30", "购买后可领取30天奖励"), (Store.Label(card), Store.Line(card)));
    }

    /// <summary>
    /// The flags after the message say whether the error callback ran, whether the purchase gate is
    /// open again and whether the loading overlay stays; the last value is the pop-up text, empty
    /// for none. Result 1 is accepted as number or string but pays only for a known product with
    /// RechargeResult "1". Text that is not a JSON object runs the callback, yet leaves gate and
    /// overlay as they were.
    /// </summary>
    [Theory]
    [InlineData("{\"enSDKOperateResult\":\"3\"}", false, false, true, "")]
    [InlineData("{\"enSDKOperateResult\":\"2\"}", true, true, false, "")]
    [InlineData("{\"enSDKOperateResult\":\"1\",\"productId\":\"nope\"}", true, true, false, "")]
    [InlineData("{\"enSDKOperateResult\":1,\"productId\":\"com.tavo.ticket_30\",\"RechargeResult\":\"1\"}", false, true, false, "")]
    [InlineData("{\"enSDKOperateResult\":\"1\",\"productId\":\"com.tavo.ticket_30\",\"RechargeResult\":\"0\"}", false, true, false, "购买失败")]
    [InlineData("{\"enSDKOperateResult\":\"4\"}", false, false, false, "对不起，您关闭了支付功能无法充值")]
    [InlineData("{\"enSDKOperateResult\":\"9\"}", false, false, false, "")]
    [InlineData("not json", true, false, true, "")]
    [InlineData("[1,2]", true, false, true, "")]
    public void Purchase_result_messages(string msg, bool failed, bool gateOpen, bool overlayStays, string box)
    {
        using var s = new Store();
        // Sets up a purchase in progress: overlay shown, gate closed, callback waiting. Without
        // this the "unchanged" rows could not be told from the ones that reset something.
        s.T.Root.Loading();
        RechargeMgr.IsCanRecharge = false;
        bool called = false;
        RechargeMgr._errorCallBack = () => called = true;
        SmallProjectMgr.Ins.SceneObject.GetComponent<RechargeMgr>()!.ReceiveMsgFromSDK(msg);
        Assert.Equal(failed, called);
        Assert.Equal(gateOpen, RechargeMgr.IsCanRecharge);
        Assert.Equal(overlayStays, s.T.Root.loading_obj!.ActiveSelf);
        // The callback is dropped in every row, including those where it did not run, so it cannot
        // fire for a later purchase.
        Assert.Null(RechargeMgr._errorCallBack);
        var pop = ViewManager.GetViewBase<PopBoxMgr>(ViewType.PopBox);
        // The pop-up screen may not have been created at all, so a missing one and a hidden one
        // both count as no message.
        Assert.Equal(box, pop != null && pop.SceneObject.ActiveInHierarchy ? pop.content_text!.Value : "");
        Assert.Equal(msg.Contains("RechargeResult\":\"1", StringComparison.Ordinal) ? 400 : 100, RechargeMgr.UserDiamond());
        if (msg.StartsWith('{') == false)
            Assert.True(s.T.Logged("Msg : " + msg, LogType.Error));
    }

    /// <summary>
    /// The message finds its receiver by object name and method name, both plain strings, so
    /// renaming the manager object or the method breaks this path without a build error. Frames are
    /// run before the balance is checked.
    /// </summary>
    [Fact]
    public void A_native_callback_addressed_to_the_store_object_reaches_the_result_handler()
    {
        using var s = new Store();
        Sorvik.Native.NativeMessenger.SendMessage("[ SmallProjectMgr ]", "ReceiveMsgFromSDK",
            "{\"enSDKOperateResult\":\"1\",\"productId\":\"com.tavo.ticket_30\",\"RechargeResult\":\"1\"}");
        s.T.Frames(2);
        Assert.Equal(400, RechargeMgr.UserDiamond());
    }

    /// <summary>
    /// An unknown product id leaves the balance alone and is logged at the ordinary level, not as
    /// an error. The two grey helpers accept null and log one error apiece, hence the count of 2.
    /// </summary>
    [Fact]
    public void An_unknown_grant_is_only_logged_and_grey_helpers_refuse_none()
    {
        using var s = new Store();
        RechargeMgr.RechargeSucceed("nope");
        Assert.True(s.T.Logged("未找到商品ID为：nope 的商品", LogType.Log));
        Assert.Equal(100, RechargeMgr.UserDiamond());
        RechargeItem.ToGray(null);
        RechargeItem.RemoveGray(null);
        Assert.Equal(2, s.T.Logs.Count(l => l.Message == "传进来的为空" && l.Type == LogType.Error));
    }

    /// <summary>
    /// The balance is kept as text. Text that is no number counts as 0, so "x" plus 30 gives 30,
    /// and 50 minus 100 is stored as -50 rather than stopped at zero.
    /// </summary>
    [Theory]
    [InlineData("100", -100, "0")]
    [InlineData("50", -100, "-50")]
    [InlineData("x", 30, "30")]
    public void Changing_the_balance_stores_it_without_a_lower_bound(string stored, int change, string after)
    {
        using var t = new MiniGameHost();
        Util.SaveStrInLocal(RechargeMgr.UserDiamondKey, stored);
        Assert.Equal(int.Parse(after), RechargeMgr.ChangeUserDiamond(change));
        Assert.Equal(after, Util.LoadStrInLocal(RechargeMgr.UserDiamondKey, ""));
    }

    /// <summary>
    /// The start screen already exists once the fixture has entered the game. Closing the store
    /// only hides it, which is why the same reference can still be checked afterwards.
    /// </summary>
    [Fact]
    public void The_start_screen_store_button_opens_the_store()
    {
        using var s = new Store();
        var start = ViewManager.GetViewBase<EnterGameView>(ViewType.EnterGame)!;
        start.SceneObject.Find("Button_buy")!.GetComponent<Button>()!.OnClick.Invoke();
        var store = ViewManager.GetViewBase<RechargeView>(ViewType.RechargeView)!;
        Assert.True(store.SceneObject.ActiveInHierarchy);
        store.SceneObject.Find("center/chuangkou/guanbi")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(store.SceneObject.ActiveInHierarchy);
    }
}
