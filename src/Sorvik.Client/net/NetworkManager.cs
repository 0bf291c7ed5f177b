// The manager component `NetworkManager`; this file holds only what the locator and the root reach.
using Sorvik.Engine;

namespace Tessaril;

// Minimal until the launch pipeline lands.
public class NetworkManager : Manager
{
    public override void LaunchInitialize()
    {
    }
}
