// Runs the built client as a process: headless it never loads the native window library; with a window it saves
// a 1600 x 900 screenshot of the launch canvas.
using System.Diagnostics;

namespace Sorvik.Engine.Tests;

public class AppProcessTests
{
    private static string? FindApp()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Sorvik.sln"))) continue;
            string app = Path.Combine(dir.FullName, "src", "Sorvik.App", "bin", "Debug", "net10.0", "sorvik.dll");
            return File.Exists(app) ? app : null;
        }
        return null;
    }

    private static (int Code, string StdErr) Run(string app, string data, params string[] args) => RunOn(null, app, data, args);

    /// <summary>Runs the client on <paramref name="display"/> (null: the test's own, with the loader naming the libraries
    /// it loads on standard error).</summary>
    private static (int Code, string StdErr) RunOn(string? display, string app, string data, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(data);
        if (display is null) psi.Environment["LD_DEBUG"] = "libs";
        else psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the client did not exit"); }
        return (p.ExitCode, err.Result + output.Result);
    }

    [SkippableFact]
    public void HeadlessRunNeverLoadsTheNativeWindowLibrary()
    {
        string? app = FindApp();
        Skip.If(app is null, "the client is not built (scripts/test builds the solution first)");
        string data = Path.Combine(Path.GetTempPath(), "sorvik-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, err) = Run(app!, data, "--headless", "--frames", "30");
            Assert.True(code == 0, err.Length > 4000 ? err[^4000..] : err);
            Assert.Contains("calling init", err);
            Assert.DoesNotContain("libraylib", err);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }

    [SkippableFact]
    public void WindowRunSavesAScreenshotOfTheLaunchCanvas()
    {
        string? app = FindApp();
        Skip.If(app is null, "the client is not built (scripts/test builds the solution first)");
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        string data = Path.Combine(Path.GetTempPath(), "sorvik-app-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(data, "out.png");
        try
        {
            var (code, err) = Run(app!, data, "--frames", "20", "--screenshot", shot);
            Assert.True(code == 0, err.Length > 4000 ? err[^4000..] : err);
            Assert.Contains("libraylib", err);
            var png = TestPng.Read(shot);
            Assert.Equal((1600, 900), (png.Width, png.Height));
            var top = png[800, 2];
            var bottom = png[800, 897];
            // The launch canvas background blends from a lighter top to a darker bottom over the whole window; a prompt
            // of the launch (this run has no packaged content) may dim it with its backdrop, but not flatten it.
            Assert.True(top.B > bottom.B + 8 && top.R + top.G + top.B > bottom.R + bottom.G + bottom.B, $"top {top} bottom {bottom}");
            Assert.Equal(png[5, 450], png[1594, 450]);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }

    [SkippableFact]
    public void A_display_that_does_not_answer_ends_the_client_with_one_clear_line_and_a_failure_code()
    {
        string? app = FindApp();
        Skip.If(app is null, "the client is not built (scripts/test builds the solution first)");
        string data = Path.Combine(Path.GetTempPath(), "sorvik-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No X server listens on this display number (a socket name nobody uses).
            var (code, output) = RunOn(":7391", app!, data, "--frames", "5");
            Assert.True(code == 1, $"exit code {code}: {output}");
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal("sorvik: Cannot open the X display \":7391\": no X server answers there (run under xvfb-run or use --headless)",
                Assert.Single(lines, l => l.StartsWith("sorvik:", StringComparison.Ordinal)));
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }
}
