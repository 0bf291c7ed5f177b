// The restart of the simulated native layer runs the client afresh in place: checked with a real child process.
using System.Diagnostics;

namespace Sorvik.Native.Tests;

public class RestartTests
{
    [Fact]
    public void RestartRunsTheSameCommandLineAgainInTheSameProcess()
    {
        var marker = Path.Combine(Path.GetTempPath(), "sorvik-restart-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var program = typeof(RestartProbe).Assembly.Location;
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "exec", program, "restart-probe", marker }) psi.ArgumentList.Add(a);
            using var client = Process.Start(psi)!;
            var errors = client.StandardError.ReadToEndAsync();
            // The process the parent started ends only after the restarted run: whoever waits for it keeps it.
            Assert.True(client.WaitForExit(60_000), "the client did not end");
            Assert.True(client.ExitCode == 0, "client failed: " + client.ExitCode + " " + errors.Result);
            Assert.Equal($"first {client.Id}\nrestarted {client.Id} restart-probe {marker}\n", File.ReadAllText(marker));
        }
        finally
        {
            File.Delete(marker);
        }
    }

    [Fact]
    public void RestartAsksForAFreshStartAndQuitsWithoutStartingAnotherProcess()
    {
        using var host = new Sorvik.Engine.HeadlessHost();
        DesktopProcess.Reset();
        try
        {
            DesktopProcess.Restart(1);
            host.RunFrame();
            Assert.True(host.QuitRequested);
            Assert.True(DesktopProcess.RestartPending);
            Assert.Empty(DesktopProcess.Started);

            string[]? argv = null;
            DesktopProcess.Replacer = (_, a) => argv = a;
            Assert.Equal("", DesktopProcess.ReplaceWithFreshStart());
            Assert.Equal(Environment.GetCommandLineArgs()[1..], argv![^(Environment.GetCommandLineArgs().Length - 1)..]);
            Assert.False(DesktopProcess.RestartPending);
        }
        finally
        {
            DesktopProcess.Reset();
        }
    }
}
