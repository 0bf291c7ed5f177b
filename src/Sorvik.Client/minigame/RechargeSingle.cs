// One product of the mini game's store.
namespace VexilProject;

public sealed class RechargeSingle
{
    /// <summary>Price shown.</summary>
    public int price;
    /// <summary>The product's key (also part of its preference keys).</summary>
    public string productId = "";
    public string? customInfo;
    public string? customOrderId;
    public string? productDescription;
    public string? ProductName;
    public string? BrantholmLibProductNum;
    public string? callbackURL;
    /// <summary>Diamonds granted by a purchase.</summary>
    public int DiamondCount;
    public ProductType ProductTy;
    /// <summary>Limit of DailyPL and PurchaseLimitation products.</summary>
    public int PLCount;
    /// <summary>Daily reward of a monthly card.</summary>
    public int DailyDiamond;
    /// <summary>Packaged picture shown in place of the diamond count, or none.</summary>
    public string? ICON;
}
