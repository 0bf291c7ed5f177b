// An update killed (SIGKILL) at each point of its commit, in a real child process: the next start finds every file at
// one of its two versions, and a later update completes.
using System.Diagnostics;
using Sorvik.Content;

namespace Sorvik.Client.Tests.Update;

public class CrashConsistencyTests
{
    private const string DataVersion = "1.0.1";
    private const string ServerVersion = "1.0.2";

    private static readonly Dictionary<string, byte[]> DataFiles = new(UpdateRunHost.OldFiles)
    {
        ["a.txt"] = UpdateRunHost.Bytes(120, 11),
        ["c.bin"] = UpdateRunHost.Bytes(230000, 11),
        ["extra.txt"] = UpdateRunHost.Bytes(50, 11),
        // In the data directory (not the packaged copy) and removed by the server: a kill after the new list is
        // written must not leave it behind.
        ["gone.txt"] = UpdateRunHost.Bytes(10, 11),
    };

    private static readonly Dictionary<string, byte[]> ServerFiles = Server();

    private static Dictionary<string, byte[]> Server()
    {
        var files = new Dictionary<string, byte[]>(DataFiles)
        {
            ["a.txt"] = UpdateRunHost.Bytes(130, 12),
            ["c.bin"] = UpdateRunHost.Bytes(260000, 12),
            ["new/n.txt"] = UpdateRunHost.Bytes(70, 12),
        };
        files.Remove("gone.txt");
        return files;
    }

    private sealed class Work : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "sorvik-crash-" + Guid.NewGuid().ToString("N"));
        public string DataPath => Path.Combine(Dir, "data", "sorvik", "Nostalgia") + "/";
        public string Folder(string name) => Path.Combine(Dir, "data", name);

        public void Dispose()
        {
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void An_update_killed_at_any_point_of_its_commit_leaves_old_or_new_files_and_a_later_update_completes()
    {
        using var build = new Work();
        UpdateRunHost.BuildContent(UpdateRunHost.OldVersion, UpdateRunHost.OldFiles, Path.Combine(build.Dir, "old"));
        UpdateRunHost.BuildContent(DataVersion, DataFiles, Path.Combine(build.Dir, "mid"));
        UpdateRunHost.BuildContent(ServerVersion, ServerFiles, Path.Combine(build.Dir, "new"));
        var updateRoot = Path.Combine(build.Dir, "new", "out", ContentBuilder.UpdateFolder);
        var serverList = File.ReadAllText(Path.Combine(updateRoot, ServerVersion, FileList.FileName));
        var md5 = UpdateFileScrambler.Md5(System.Text.Encoding.UTF8.GetBytes(serverList));
        using var mirror = new TestMirror(updateRoot);

        // The counting run: no kill; it lists the points of the commit and completes.
        var points = Run(build, "count", mirror, md5, 0, out _);
        Assert.True(points.Count >= 10, string.Join("\n", points));
        Assert.Equal("moving", points[0]);
        Assert.Contains("discard flag written", points);
        Assert.Equal("removed files deleted", points[^1]);

        for (int k = 1; k <= points.Count; k++)
        {
            var seen = Run(build, "kill-" + k, mirror, md5, k, out var work);
            Assert.Equal(points.Take(k), seen);
            work.Dispose();
        }
    }

    /// <summary>
    /// A fresh work folder at the data version; a child run killed at point <paramref name="killAt"/> (0: not killed);
    /// then a second start, checked after its recovery and let run to its end. Returns the first run's points.
    /// </summary>
    private List<string> Run(Work build, string name, TestMirror mirror, string md5, int killAt, out Work work)
    {
        work = new Work();
        UpdateRunHost.CopyTree(Path.Combine(build.Dir, "old", "out", ContentBuilder.ResourcesFolder), Path.Combine(work.Dir, "Resources"));
        UpdateRunHost.CopyTree(Path.Combine(build.Dir, "old", "out", ContentBuilder.StreamingAssetsFolder), Path.Combine(work.Dir, "content"));
        // The data directory as a finished update to the data version left it: its changed files, list and version.
        var midTree = Path.Combine(build.Dir, "mid", "out", ContentBuilder.UpdateFolder, DataVersion);
        Directory.CreateDirectory(work.DataPath);
        foreach (var (path, data) in DataFiles)
        {
            if (!(UpdateRunHost.OldFiles.TryGetValue(path, out var old) && old.AsSpan().SequenceEqual(data)))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(work.DataPath + path)!);
                File.WriteAllBytes(work.DataPath + path, data);
            }
        }

        File.Copy(Path.Combine(midTree, FileList.FileName), work.DataPath + FileList.FileName);
        File.WriteAllText(work.DataPath + FileList.VersionFileName, DataVersion);

        var points = new List<string>();
        if (killAt > 0)
        {
            var (exit, lines) = Child(work, mirror, md5, killAt, onChecked: null);
            Assert.True(exit == 137, name + ": the child was not killed by SIGKILL (exit " + exit + ")\n" + string.Join("\n", lines));
            Assert.Equal("KILLME " + killAt, lines[^1]);
            points.AddRange(Points(lines));
        }
        var w = work;
        var (code, output) = Child(work, mirror, md5, 0, onChecked: () => AssertOldOrNew(w, name));
        Assert.True(code == 0, name + ": the later update did not complete\n" + string.Join("\n", output));
        if (killAt == 0) points.AddRange(Points(output));
        AssertNew(work, name);
        return points;
    }

    private static IEnumerable<string> Points(List<string> lines)
        => lines.Where(l => l.StartsWith("POINT ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ', 6) + 1)..]);

    /// <summary>Runs the child; <paramref name="onChecked"/> runs while it waits after its recovery steps.</summary>
    private static (int Exit, List<string> Lines) Child(Work work, TestMirror mirror, string md5, int killAt, Action? onChecked)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(UpdateChild).Assembly.Location);
        foreach (var a in new[] { UpdateChild.Command, work.Dir, mirror.Url, ServerVersion, md5, killAt.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        var watch = Stopwatch.StartNew();
        Exception? failure = null;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            lines.Add(line);
            if (line.StartsWith("KILLME ", StringComparison.Ordinal))
            {
                p.Kill();                                       // SIGKILL on this system
                break;
            }
            if (line == "CHECKED")
            {
                try { onChecked?.Invoke(); }
                catch (Exception e) { failure = e; }
                if (failure != null)
                {
                    p.Kill();
                    break;
                }
                p.StandardInput.WriteLine("go");
                p.StandardInput.Flush();
            }
            if (watch.Elapsed > TimeSpan.FromSeconds(90)) { p.Kill(); break; }
        }
        if (!p.WaitForExit(60_000)) p.Kill();
        p.WaitForExit();
        if (failure != null) throw new Xunit.Sdk.XunitException(failure.Message + "\n" + string.Join("\n", lines));
        lines.Add(stderr.Result.Length > 0 ? "stderr: " + stderr.Result : "");
        lines.RemoveAll(l => l.Length == 0);
        return (p.ExitCode, lines);
    }

    /// <summary>After the recovery of the next start: each file at its data version or at the server's, nothing pending.</summary>
    private static void AssertOldOrNew(Work work, string name)
    {
        var version = File.ReadAllText(work.DataPath + FileList.VersionFileName);
        Assert.True(version is DataVersion or ServerVersion, name + ": version " + version);
        Assert.False(File.Exists(work.DataPath + "NoUseBackup.txt"), name + ": the discard flag is left");
        Assert.False(Directory.Exists(work.Folder("Backup")) && Directory.EnumerateFiles(work.Folder("Backup"), "*", SearchOption.AllDirectories).Any(),
            name + ": the backup is left");
        var sets = new HashSet<string>();
        foreach (var path in DataFiles.Keys.Union(ServerFiles.Keys))
        {
            var file = work.DataPath + path;
            var actual = File.Exists(file) ? File.ReadAllBytes(file) : null;
            var old = InData(DataFiles, path);
            var next = InData(ServerFiles, path);
            // A rolled-back commit may leave an added file in place: it is then at the server's version.
            Assert.True(Same(actual, old) || Same(actual, next), name + ": " + path + " is neither its old nor its new version");
            if (version == ServerVersion) Assert.True(Same(actual, next), name + ": " + path + " is old under the new version");
            // Files that the commit replaces are all old (rolled back) or all new (committed), never a mix.
            if (old != null && next != null && !Same(old, next)) sets.Add(Same(actual, old) ? "old" : "new");
        }
        Assert.True(sets.Count <= 1, name + ": replaced files are partly old and partly new");
    }

    /// <summary>The data directory's copy of a file at a version: none when the package serves it or the version lacks it.</summary>
    private static byte[]? InData(Dictionary<string, byte[]> version, string path)
    {
        if (!version.TryGetValue(path, out var data)) return null;
        return UpdateRunHost.OldFiles.TryGetValue(path, out var packaged) && packaged.AsSpan().SequenceEqual(data) ? null : data;
    }

    private static bool Same(byte[]? a, byte[]? b) => a == null ? b == null : b != null && a.AsSpan().SequenceEqual(b);

    /// <summary>After the later update: exactly the server's content, its list and version, nothing of the run left.</summary>
    private static void AssertNew(Work work, string name)
    {
        foreach (var path in DataFiles.Keys.Union(ServerFiles.Keys))
        {
            var file = work.DataPath + path;
            Assert.True(Same(File.Exists(file) ? File.ReadAllBytes(file) : null, InData(ServerFiles, path)), name + ": " + path + " after the later update");
        }
        Assert.Equal(ServerVersion, File.ReadAllText(work.DataPath + FileList.VersionFileName));
        Assert.False(Directory.Exists(work.Folder("Download")), name + ": the download folder is left");
        Assert.False(File.Exists(work.DataPath + "NoUseBackup.txt"));
    }
}
