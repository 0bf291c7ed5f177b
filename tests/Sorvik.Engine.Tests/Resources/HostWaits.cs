// Waiting for work done on other threads (file reads, sockets) by driving frames, bounded by a generous deadline.
using System.Diagnostics;

namespace Sorvik.Engine.Tests.Resources;

internal static class HostWaits
{
    /// <summary>Runs frames until the condition holds or 20 s of real time pass; true when it held.</summary>
    public static bool RunUntilDone(this HeadlessHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                return false;
            host.RunFrame();
            if (!condition())
                Thread.Sleep(1);
        }
        return true;
    }
}
