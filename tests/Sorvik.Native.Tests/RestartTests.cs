// The restart of the simulated native layer re-executes the client: checked with a real child process.
using System.Diagnostics;

namespace Sorvik.Native.Tests;

public class RestartTests
{
    [Fact]
    public void RestartStartsTheClientAgainWithItsOwnArgumentsAndQuits()
    {
        var marker = Path.Combine(Path.GetTempPath(), "sorvik-restart-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var program = typeof(RestartProbe).Assembly.Location;
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "exec", program, "restart-probe", marker }) psi.ArgumentList.Add(a);
            using var first = Process.Start(psi)!;
            var errors = first.StandardError.ReadToEnd();
            Assert.True(first.WaitForExit(60_000), "the first client did not quit");
            Assert.True(first.ExitCode == 0, "first client failed: " + first.ExitCode + " " + errors);

            // The re-executed client runs on its own: wait for its line, bounded.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            string text = "";
            while (DateTime.UtcNow < deadline)
            {
                text = File.Exists(marker) ? File.ReadAllText(marker) : "";
                if (text.Contains("restarted")) break;
                Thread.Sleep(50);
            }
            Assert.Equal("first\nrestarted restart-probe " + marker + "\n", text);
        }
        finally
        {
            File.Delete(marker);
        }
    }
}
