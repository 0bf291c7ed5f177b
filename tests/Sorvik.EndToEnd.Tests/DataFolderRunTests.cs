// The executable on a data folder it cannot use, as a person starts it: it says on its terminal what is wrong and
// where, starts no launch, and ends with a failure status; a settings file that does not parse stops it at once.
using System.Diagnostics;
using System.Text;
using Tessaril;

namespace Sorvik.EndToEnd.Tests;

/// <summary>
/// Runs the built client as a child process, since an exit status and terminal output need a real
/// one. Each test prepares one broken input in its own temporary folder, passes it to RunClient,
/// and checks the exit code and the joined output that come back.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class DataFolderRunTests : IDisposable
{
    private readonly ClientWorld m_World;
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "sorvik-e2e-datafolder-" + Guid.NewGuid().ToString("N"));

    public DataFolderRunTests(ClientWorld world)
    {
        m_World = world;
        Directory.CreateDirectory(m_Dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_client_on_a_data_folder_whose_log_is_a_file_says_so_and_ends_with_a_failure_status()
    {
        var data = Path.Combine(m_Dir, "data");
        Directory.CreateDirectory(data);
        // The data folder itself exists; only the plain file standing at the log folder's place is
        // in the way.
        File.WriteAllText(Path.Combine(data, "log"), "not a folder");

        var (code, output) = RunClient(null, "--headless", "--frames", "30", "--content", m_World.Content.Packaged.StreamingAssetsPath, "--data", data);
        Assert.True(code == ProjectManager.DataRootExitCode, "exit code " + code + "\n" + output);
        Assert.Contains("the data folder cannot be used: 日志文件夹的位置上是一个文件： " + Path.Combine(data, "log") + " 请删除或移走这个文件。", output);
        Assert.DoesNotContain("launchStep:", output);
    }

    [Fact]
    public void A_settings_file_that_does_not_parse_stops_the_client_naming_it()
    {
        var settings = Path.Combine(m_Dir, "shell-settings.json");
        // The JSON breaks off where the value should follow, so parsing has to fail.
        File.WriteAllText(settings, "{ \"PreUpdateLuaPublicKey\": ");
        var (code, output) = RunClient(settings, "--headless", "--frames", "5", "--data", Path.Combine(m_Dir, "data"));
        Assert.True(code == 2, "exit code " + code + "\n" + output);
        Assert.Contains("settings file " + settings + " cannot be used", output);
    }

    private static (int Code, string Output) RunClient(string? settings, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, StandardOutputEncoding = Encoding.UTF8, StandardErrorEncoding = Encoding.UTF8 };
        psi.ArgumentList.Add(AppPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so without a settings file the variable
        // is removed; a path set on the test machine would otherwise reach the client.
        if (settings != null) psi.Environment[ShellSettings.PathVariable] = settings;
        else psi.Environment.Remove(ShellSettings.PathVariable);
        using var client = Process.Start(psi)!;
        // Read in the background while stdout is drained: reading the pipes one after the other
        // could block both processes once the child filled the unread one.
        var stderr = client.StandardError.ReadToEndAsync();
        var stdout = client.StandardOutput.ReadToEnd();
        if (!client.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            client.Kill(true);
            throw new Xunit.Sdk.XunitException("the client did not end:\n" + stdout);
        }
        // Error output is appended after all standard output, so the order between the two is lost
        // and tests can only look for text contained in the result.
        return (client.ExitCode, stdout + stderr.Result);
    }

    /// <summary>The client executable built beside this test assembly's configuration (src/Sorvik.App/bin/&lt;config&gt;/net10.0).</summary>
    private static string AppPath()
    {
        // GetFileName gives an empty name for a path that ends in a separator, hence the trim.
        string here = AppContext.BaseDirectory.TrimEnd('/');
        // For example, bin/Debug/net10.0 gives the framework "net10.0" and the configuration
        // "Debug", so the client comes from the same kind of build as the tests.
        string framework = Path.GetFileName(here), configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
        string repo = Path.GetDirectoryName(SampleContent.Instance.ContentFolder)!;
        string app = Path.Combine(repo, "src", "Sorvik.App", "bin", configuration, framework, "sorvik.dll");
        if (!File.Exists(app)) throw new FileNotFoundException("the client is not built", app);
        return app;
    }
}
