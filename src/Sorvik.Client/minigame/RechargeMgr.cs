// Diamond store of the mini game: the balance in player preferences, purchases granted on the device.
using System.Globalization;
using Tessaril;

namespace VexilProject;

/// <summary>Store manager, added by the mini game's entry to "[ SmallProjectMgr ]". Main thread only.</summary>
public sealed class RechargeMgr : MonoSingleBase<RechargeMgr>
{
    public const string UserDiamondKey = "UserDiamond";

    /// <summary>The balance ("UserDiamond", default 100; 0 when it is not a number).</summary>
    public static int UserDiamond() => LocalSaveUtil.ReadInt(UserDiamondKey, "100");

    /// <summary>Stores and returns the balance plus <paramref name="count"/>; there is no lower bound.</summary>
    public static int ChangeUserDiamond(int count)
    {
        int balance = UserDiamond() + count;
        Util.SaveStrInLocal(UserDiamondKey, balance.ToString(CultureInfo.InvariantCulture));
        return balance;
    }
}
