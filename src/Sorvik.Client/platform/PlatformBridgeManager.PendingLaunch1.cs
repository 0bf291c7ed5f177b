// Pending: the platform bridge operations the launch calls, as extension methods until the platform builder lands
// them (its own members then take precedence and the platform builder deletes this file).
using Sorvik.Engine;

namespace Tessaril;

internal static class PlatformBridgeManagerPendingLaunch1
{
    /// <summary>Pending: starts no native bridge.</summary>
    public static void InitPlatform(this PlatformBridgeManager bridge)
    {
    }

    /// <summary>Pending: the restart is only logged.</summary>
    public static void DoGameRestart(this PlatformBridgeManager bridge, int delay)
    {
        EngineLog.Log("DoRestart " + delay);
    }
}
