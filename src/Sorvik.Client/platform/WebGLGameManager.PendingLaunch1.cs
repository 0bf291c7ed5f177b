// Pending: the web-platform channel manager, until the platform builder lands it (and deletes this file).
namespace Tessaril;

public partial class WebGLGameManager : Manager
{
    public string errorMsg = "";

    /// <summary>Pending: the channel cannot start yet.</summary>
    public bool Init()
    {
        errorMsg = "web-platform channel not available in this build";
        return false;
    }

    public override void LaunchInitialize()
    {
    }
}
