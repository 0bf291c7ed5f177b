// The manager component `PlatformBridgeManager`; this file holds only what the locator and the root reach.
using Sorvik.Engine;

namespace Tessaril;

// Minimal until the launch pipeline lands.
public class PlatformBridgeManager : Manager
{
    public override void LaunchInitialize()
    {
    }
}
