// Bounded polling for real I/O in tests: waits for a condition, failing after a generous bound instead of hanging.
namespace Sorvik.Client.Tests.Net;

internal static class Wait
{
    public static void Until(Func<bool> condition, string what, int maxMilliseconds = 20000)
    {
        var deadline = Environment.TickCount64 + maxMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("gave up waiting for " + what);
            Thread.Sleep(1);
        }
    }
}
