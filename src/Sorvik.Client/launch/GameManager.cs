// The manager component `GameManager`; this file holds only what the locator and the root reach.
using Sorvik.Engine;

namespace Tessaril;

// Minimal until the launch pipeline lands.
public class GameManager : Manager
{
    public override void LaunchInitialize()
    {
    }
}
