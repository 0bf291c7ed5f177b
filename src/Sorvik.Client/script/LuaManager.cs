// The manager component `LuaManager`; this file holds only what the locator and the root reach.
using Sorvik.Engine;

namespace Tessaril;

// Minimal until the launch pipeline lands.
public class LuaManager : Manager
{
    public override void LaunchInitialize()
    {
    }
}
