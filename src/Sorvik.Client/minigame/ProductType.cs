// Kinds of product of the mini game's store.
namespace VexilProject;

public enum ProductType
{
    /// <summary>Diamonds, no limit.</summary>
    Normal = 0,
    /// <summary>Monthly card: its diamonds, then one daily reward on 29 further calendar days.</summary>
    ReceiveDaily = 1,
    /// <summary>At most PLCount purchases per calendar day.</summary>
    DailyPL = 2,
    /// <summary>At most PLCount purchases in all.</summary>
    PurchaseLimitation = 3,
}
