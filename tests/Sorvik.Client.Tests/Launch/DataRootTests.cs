// A data folder the client cannot use stops it before the launch's first step with a prompt of built-in texts that
// says what is wrong and where; its button quits with a non-zero status. Cases: a read-only folder, a file where the
// log folder goes, a file where the folder goes, a folder another client holds. Reports of the first steps, before
// the language table is read, have built-in texts too.
using System.Diagnostics;
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Launch;

public class DataRootTests
{
    public static TheoryData<string, string> Problems => new()
    {
        // the case, and the start of the prompt's text (the path follows it on the next line)
        { "read-only", "数据目录无法写入：" },
        { "log is a file", "日志文件夹的位置上是一个文件：" },
        { "folder is a file", "数据目录的位置上是一个文件，不是文件夹：" },
        { "in use", "另一个客户端正在使用这个数据目录：" },
    };

    [SkippableTheory]
    [MemberData(nameof(Problems))]
    public void A_data_folder_that_cannot_be_used_stops_the_client_with_a_prompt_that_names_it(string problem, string text)
    {
        using var t = new LaunchHost();
        var data = t.Host.Options.DataRoot;
        using var damage = Damage(problem, data);
        Skip.If(damage == null, "this user can write into a read-only folder, and the file system has no immutable flag");
        var before = Listing(data);
        t.Boot();
        t.Frames(5);

        var prompt = Assert.Single(t.Prompts);
        var place = problem == "log is a file" ? Path.Combine(data, "log") : data;
        Assert.Equal(("数据目录不可用", true, "退出"), (prompt.Title, prompt.IsSingle, prompt.RightText));
        Assert.StartsWith(text + "\n" + place, prompt.Content);
        Assert.Contains(t.Logs, l => l.Type == LogType.Error && l.Message.Contains("the data folder cannot be used: " + text + " " + place, StringComparison.Ordinal));
        // No step ran and nothing of the folder was touched (no preferences written, no log folder made).
        Assert.Empty(t.StepLines());
        Assert.Equal(before, Listing(data));
        // Closed any way (the window, Ctrl+C), the client ends with the failure status.
        Assert.Equal(ProjectManager.DataRootExitCode, t.Host.ExitCode);

        prompt.Right!.Invoke();
        Assert.True(t.Host.QuitRequested);
        Assert.Equal(ProjectManager.DataRootExitCode, t.Host.ExitCode);
    }

    [Fact]
    public void The_lock_is_held_for_the_run_and_free_again_once_the_client_is_gone()
    {
        string data;
        using (var t = new LaunchHost())
        {
            data = t.Host.Options.DataRoot;
            t.Boot();
            t.Frames(2);
            Assert.Empty(t.Prompts);
            var lockFile = Path.Combine(data, DataRootCheck.LockFileName);
            Assert.Throws<IOException>(() => new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        }
        Directory.CreateDirectory(data);
        using (var other = new FileStream(Path.Combine(data, DataRootCheck.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            Assert.True(other.CanWrite);
        Directory.Delete(data, true);
    }

    [Fact]
    public void A_report_of_the_first_steps_before_the_language_table_has_built_in_texts()
    {
        using var t = new LaunchHost();
        t.Boot(r => SceneObject.DestroyImmediate(r.SceneObject.Find("UICamera")!));
        t.LaunchToEnd();

        var prompt = Assert.Single(t.Prompts);
        Assert.Equal(("启动异常", "启动步骤 10 出现异常：the root object has no child \"UICamera\"", "重试"), (prompt.Title, prompt.Content, prompt.RightText));
    }

    /// <summary>Puts the problem in place; null when this machine cannot make the folder read-only.</summary>
    internal static IDisposable? Damage(string problem, string data)
    {
        switch (problem)
        {
            case "log is a file":
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "log"), "not a folder");
                return new Undo(() => { });
            case "folder is a file":
                Directory.CreateDirectory(Path.GetDirectoryName(data)!);
                File.WriteAllText(data, "not a folder");
                return new Undo(() => File.Delete(data));
            case "in use":
                Directory.CreateDirectory(data);
                var held = new FileStream(Path.Combine(data, DataRootCheck.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return new Undo(held.Dispose);
            default:
                Directory.CreateDirectory(data);
                return OperatingSystem.IsWindows() ? null : ReadOnly(data);
        }
    }

    /// <summary>
    /// Makes the folder read-only for this process: its permissions for an ordinary user; the immutable flag for the
    /// superuser, whom permissions do not stop. Null when the folder can still be written.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static IDisposable? ReadOnly(string folder)
    {
        Action undo;
        if (Environment.UserName == "root")
        {
            if (!Chattr("+i", folder)) return null;
            undo = () => Chattr("-i", folder);
        }
        else
        {
            var mode = File.GetUnixFileMode(folder);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            undo = () => File.SetUnixFileMode(folder, mode);
        }
        try
        {
            File.WriteAllText(Path.Combine(folder, "probe"), "");
        }
        catch (UnauthorizedAccessException)
        {
            return new Undo(undo);
        }
        catch (IOException)
        {
            return new Undo(undo);
        }
        File.Delete(Path.Combine(folder, "probe"));
        undo();
        return null;
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", new[] { flag, path }) { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static string Listing(string path) => Directory.Exists(path)
        ? string.Join("\n", Directory.GetFileSystemEntries(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        : File.Exists(path) ? "file" : "none";

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
