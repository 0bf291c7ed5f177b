// The executable in its window under the X server (a virtual one in CI), as the main command runs it:
// "--frames 1500 --screenshot FILE" from an empty data directory against the development servers.
using System.Diagnostics;
using System.Text;
using Sorvik.DevServer;
using StbImageSharp;
using Tessaril;

namespace Sorvik.EndToEnd.Tests;

/// <summary>
/// Judges the built client purely from outside, by its exit code, its combined output and the
/// pixels of the screenshot it saves. The test starts the servers, writes a settings file that
/// points the client at them, runs the client as a child process to its end, then checks log before
/// picture. Settings, client data and screenshot share one temporary folder, made by the
/// constructor and removed by Dispose.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class WindowRunTests : IDisposable
{
    private readonly ClientWorld m_World;
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "sorvik-e2e-window-" + Guid.NewGuid().ToString("N"));

    public WindowRunTests(ClientWorld world)
    {
        m_World = world;
        Directory.CreateDirectory(m_Dir);
    }

    public void Dispose()
    {
        // A folder that can't be deleted because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_client_window_runs_a_fresh_launch_to_the_servers_answer_and_its_screenshot_shows_the_login_panel()
    {
        Landed.SkipUnlessWholeRoad();
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        using DevServer.DevServer servers = m_World.StartServers();
        string settings = Path.Combine(m_Dir, "shell-settings.json");
        // With the $$ prefix single braces are literal JSON and only double braces insert values.
        // The config port comes from the servers just started, so they must be running before this
        // line.
        File.WriteAllText(settings, $$"""{ "{{ShellSettings.ConfigServerPortName}}": {{servers.ConfigPort}}, "{{ShellSettings.TelemetryPortName}}": {{ShellSettings.TelemetryPort}}, "{{PreUpdateSignature.PublicKeyName}}": "{{m_World.PublicKey}}" }""");
        string shot = Path.Combine(m_Dir, "run.png");

        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add(AppPath());
        foreach (string a in new[] { "--content", m_World.Content.Packaged.StreamingAssetsPath, "--data", Path.Combine(m_Dir, "data"),
                     "--frames", "1500", "--screenshot", shot })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment[ShellSettings.PathVariable] = settings;
        using var client = Process.Start(psi)!;
        var output = new StringBuilder();
        // Both streams' handlers run on other threads and share one builder, hence the lock. The
        // null that marks a stream's end only adds an empty line.
        client.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        client.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Reading both streams while the client runs keeps a full pipe from blocking it.
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        if (!client.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            client.Kill(true);
            throw new Xunit.Sdk.XunitException("the client did not end after its 1500 frames:\n" + output);
        }
        // The timed wait can return before the last output has arrived; this overload also waits
        // for both streams to end, so the log is complete.
        client.WaitForExit();
        string log = output.ToString();
        Assert.True(client.ExitCode == 0, "exit code " + client.ExitCode + "\n" + log);
        Assert.Contains("服务器回答：你好，更新后的示例玩家！", log);
        Assert.DoesNotContain("[error]", log);

        var png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1600, 900), (png.Width, png.Height));
        (int R, int G, int B) Pixel(int x, int y)
        {
            // Three bytes per pixel, rows from the top: at width 1600, (690, 390) starts at byte
            // (390 * 1600 + 690) * 3 = 1874070.
            int i = (y * png.Width + x) * 3;
            return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
        }
        // The "connect" button of the login panel (left of its caption), and the updated background picture's corner.
        AssertNear((47, 125, 225), Pixel(690, 390), "the connect button");
        var next = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(m_World.Content.ContentFolder, "next", "ui", "login", "bg.png")), ColorComponents.RedGreenBlue);
        AssertNear((next.Data[0], next.Data[1], next.Data[2]), Pixel(2, 2), "the background of version 1.0.1");
    }

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what)
    {
        // The tolerance covers the three channels together: 10 off in each gives 30 and passes, 31
        // off in one fails.
        int d = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(d <= 30, $"{what}: expected about {expected}, the screenshot has {actual}");
    }

    /// <summary>The client executable built beside this test assembly's configuration (src/Sorvik.App/bin/&lt;config&gt;/net10.0).</summary>
    private static string AppPath()
    {
        // Without the trim, GetFileName would return an empty string. A path ending in
        // bin/Release/net10.0/ yields net10.0 and Release, so the client must be built in the
        // tests' own configuration.
        string here = AppContext.BaseDirectory.TrimEnd('/');
        string framework = Path.GetFileName(here), configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
        string repo = Path.GetDirectoryName(SampleContent.Instance.ContentFolder)!;
        string app = Path.Combine(repo, "src", "Sorvik.App", "bin", configuration, framework, "sorvik.dll");
        if (!File.Exists(app)) throw new FileNotFoundException("the client is not built", app);
        return app;
    }
}
