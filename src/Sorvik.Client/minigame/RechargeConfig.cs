// The fixed table of the store's twelve products.
namespace VexilProject;

/// <summary>
/// Holds the store's products as rows built once when the class is first used, and finds them by
/// product id with a scan from the top. A row's ProductTy selects the branch RechargeItem takes for
/// its label and its click; PLCount and DailyDiamond are set only on rows of the types that need
/// them.
/// </summary>
public static class RechargeConfig
{
    /// <summary>
    /// The reference is fixed but the list is not: a change to it or to a row is seen by everyone
    /// who reads the table.
    /// </summary>
    public static readonly List<RechargeSingle> _rechargeSingles = new()
    {
        new() { productId = "com.tavo.wofa2.ticket_30", price = 30, DiamondCount = 500, ProductTy = ProductType.PurchaseLimitation, PLCount = 1 },
        new() { productId = "com.tavo.ticket_1", price = 1, DiamondCount = 15, ProductTy = ProductType.DailyPL, PLCount = 1 },
        new() { productId = "com.tavo.ticket_3", price = 3, DiamondCount = 45, ProductTy = ProductType.DailyPL, PLCount = 1 },
        new() { productId = "com.tavo.ticket_6", price = 6, DiamondCount = 90, ProductTy = ProductType.DailyPL, PLCount = 1 },
        new() { productId = "com.tavo.ticket_30", price = 30, DiamondCount = 300 },
        new() { productId = "com.tavo.ticket_68", price = 68, DiamondCount = 680 },
        new() { productId = "com.tavo.ticket_98", price = 98, DiamondCount = 980 },
        new() { productId = "com.tavo.ticket_128", price = 128, DiamondCount = 1280 },
        new() { productId = "com.tavo.ticket_258", price = 258, DiamondCount = 2580 },
        new() { productId = "com.tavo.ticket_648", price = 648, DiamondCount = 6480 },
        new() { productId = "com.tavo.yueka1.ticket_30", price = 30, DiamondCount = 300, ProductTy = ProductType.ReceiveDaily, DailyDiamond = 75, ICON = "Sprite/icon_yueka" },
        new() { productId = "com.tavo.yueka1.ticket_98", price = 98, DiamondCount = 750, ProductTy = ProductType.ReceiveDaily, DailyDiamond = 300, ICON = "Sprite/icon_zhizunyueka" },
    };

    /// <summary>
    /// Ids are compared exactly, case included. A null id gives false, since each row of the table
    /// sets its productId.
    /// </summary>
    public static bool IsExist(string? productId) => Find(productId) != null;

    /// <summary>The first product with that id, or none.</summary>
    public static RechargeSingle? Find(string? productId) => _rechargeSingles.FirstOrDefault(r => r.productId == productId);
}
