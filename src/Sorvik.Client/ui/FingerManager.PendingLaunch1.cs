// Pending: the gesture bridge as an empty manager on "FingerManager", until the presentation builder lands it (and
// deletes this file).
namespace Tessaril;

public partial class FingerManager : Manager
{
    public override void LaunchInitialize()
    {
    }
}
