// Pending: the log recorder's start, as an extension method until core II lands it (its own member then takes
// precedence and core II deletes this file).
namespace Tessaril;

internal static class GameLoggerPendingLaunch1
{
    /// <summary>Pending: records nothing.</summary>
    public static void InitLog(this GameLogger logger, bool isDebug)
    {
    }
}
