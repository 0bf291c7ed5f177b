// The manager component `SoundManager`; this file holds only what the locator and the root reach.
using Sorvik.Engine;

namespace Tessaril;

// Minimal until the launch pipeline lands.
public class SoundManager : Manager
{
    public override void LaunchInitialize()
    {
    }
}
