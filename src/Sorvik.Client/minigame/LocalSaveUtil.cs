// Store limits kept in player preferences: monthly cards, daily-limited packs and the one-time offer.
using System.Globalization;
using Sorvik.Engine;
using Tessaril;

namespace VexilProject;

/// <summary>
/// Every operation takes a product id of the store's table. Dates are stored as local date and time
/// ("yyyy-MM-dd HH:mm:ss"); only their calendar date is compared with today's.
/// </summary>
public static class LocalSaveUtil
{
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";
    private const string DayFormat = "yyyy-MM-dd";

    /// <summary>Monthly card bought: 29 rewards left, the day of purchase counts as claimed.</summary>
    public static void BuyReceiveDaily(string id)
    {
        Util.SaveStrInLocal("ReceiveDaily_" + id, "29");
        Util.SaveStrInLocal("LastReceiveTime_" + id, NowText());
    }

    /// <summary>True when never bought (no claim time), otherwise whether the last claim was today.</summary>
    public static bool IsTodayReceive(string id)
    {
        string last = Util.LoadStrInLocal("LastReceiveTime_" + id, "");
        return last.Length == 0 || IsToday(last);
    }

    /// <summary>Claims today's reward: one fewer left.</summary>
    public static void ReceiveDaily(string id)
    {
        Util.SaveStrInLocal("LastReceiveTime_" + id, NowText());
        Util.SaveStrInLocal("ReceiveDaily_" + id, (GetReceiveDailySurplusCount(id) - 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Rewards still to claim; -1 when the card is not owned.</summary>
    public static int GetReceiveDailySurplusCount(string id) => ReadInt("ReceiveDaily_" + id, "-1");

    /// <summary>
    /// Whether the card is owned. At 0 rewards left it still is for the rest of the day of the last claim; on a later
    /// day it has run out and is marked not owned (-1), so it can be bought again.
    /// </summary>
    public static bool IsBuyReceiveDaily(string id)
    {
        int left = GetReceiveDailySurplusCount(id);
        if (left == -1) return false;
        if (left != 0) return true;
        string last = Util.LoadStrInLocal("LastReceiveTime_" + id, "");
        if (last.Length > 0 && IsToday(last)) return true;
        Util.SaveStrInLocal("ReceiveDaily_" + id, "-1");
        return false;
    }

    /// <summary>Purchases left today; on the first look of a new day the product's limit, which is stored.</summary>
    public static int GetCanBuyCount(string id)
    {
        string last = Util.LoadStrInLocal("LastBuyPLTime_" + id, Time.Now.AddDays(-1).ToString(TimeFormat, CultureInfo.InvariantCulture));
        if (IsToday(last)) return ReadInt("CanBuyCount_" + id, "0");
        int limit = RechargeConfig.Find(id)?.PLCount ?? 0;
        Util.SaveStrInLocal("CanBuyCount_" + id, limit.ToString(CultureInfo.InvariantCulture));
        return limit;
    }

    public static void BuyDailyPL(string id)
    {
        Util.SaveStrInLocal("LastBuyPLTime_" + id, NowText());
        Util.SaveStrInLocal("CanBuyCount_" + id, (ReadInt("CanBuyCount_" + id, "0") - 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Purchases of the one-time offer left (default the product's limit).</summary>
    public static int GetPurchaseLimitation(string id) =>
        ReadInt("PurchaseLimitationCount_" + id, (RechargeConfig.Find(id)?.PLCount ?? 0).ToString(CultureInfo.InvariantCulture));

    public static void BuyPurchaseLimitation(string id) =>
        Util.SaveStrInLocal("PurchaseLimitationCount_" + id, (GetPurchaseLimitation(id) - 1).ToString(CultureInfo.InvariantCulture));

    public static bool IsCanBuyPurchaseLimitation(string id) => GetPurchaseLimitation(id) > 0;

    /// <summary>A stored number read with a default; a text that is not a 32-bit integer reads as 0.</summary>
    internal static int ReadInt(string key, string defaultValue) =>
        int.TryParse(Util.LoadStrInLocal(key, defaultValue), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    private static string NowText() => Time.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Whether a stored date and time falls on today's local date; a text that does not parse does not.</summary>
    private static bool IsToday(string stored) =>
        DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)
        && when.ToString(DayFormat, CultureInfo.InvariantCulture) == Time.Now.ToString(DayFormat, CultureInfo.InvariantCulture);
}
