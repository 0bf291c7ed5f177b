// Pending: the game-hall channel manager, until the platform builder lands it (and deletes this file).
namespace Tessaril;

public partial class QQGameManager : Manager
{
    public string errorMsg = "";
    public string openID = "";

    /// <summary>Pending: the channel cannot start yet.</summary>
    public bool Init()
    {
        errorMsg = "game-hall channel not available in this build";
        return false;
    }

    public override void LaunchInitialize()
    {
    }
}
